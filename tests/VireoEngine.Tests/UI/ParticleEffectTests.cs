/*
 * Checks the UI particle effect by stepping the world in sixtieths of a second and reading its
 * particle count, positions and drawn quads. Effect builds one on the fixture's canvas, and it
 * emits without being told to play.
 */
using VireoEngine.Tests.Rendering;
using VireoEngine.UI;

namespace VireoEngine.Tests.UI;

public sealed class ParticleEffectTests : UIFixture
{
    private UIParticleEffect Effect(float rate = 10f, float lifetime = 1f)
    {
        UIParticleEffect fx = Box("Sparks", Canvas.transform, 100, 100, 200, 100).AddComponent<UIParticleEffect>();
        fx.rate = rate;
        fx.lifetime = lifetime;
        return fx;
    }

    private void Run(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++)
            World.Step(1f / 60f);
    }

    [Theory]
    [InlineData(10f, 1f, 0.5f, 5)]
    [InlineData(10f, 1f, 3f, 10)]
    [InlineData(30f, 0.5f, 2f, 15)]
    [InlineData(0f, 1f, 2f, 0)]
    public void While_active_it_emits_at_its_rate_and_sparks_die_at_the_end_of_their_life(float rate, float lifetime, float seconds, int alive)
    {
        UIParticleEffect fx = Effect(rate, lifetime);
        Run(seconds);

        // The count settles at rate times the shorter of run time and lifetime: 30 a second living
        // 0.5 s gives 15, however long it runs. One either way allows for births and deaths
        // falling on frame edges.
        Assert.InRange(fx.particleCount, Math.Max(0, alive - 1), alive + 1);
        Assert.All(fx.particlePositions, p => Assert.InRange(p.X, -fx.speed * lifetime, 200 + fx.speed * lifetime));
    }

    [Fact]
    public void Deactivating_its_object_stops_and_clears_it_and_activating_plays_it_again()
    {
        UIParticleEffect fx = Effect();
        Run(1f);
        Assert.True(fx.particleCount > 0);

        fx.gameObject.SetActive(false);
        Assert.False(fx.isPlaying);
        Assert.Equal(0, fx.particleCount);
        Run(1f);
        Assert.Equal(0, fx.particleCount);

        fx.gameObject.SetActive(true);
        Run(1f);
        Assert.True(fx.isPlaying);
        Assert.True(fx.particleCount > 0);
    }

    [Fact]
    public void Its_sparks_are_drawn_by_the_canvas_as_shrinking_fading_quads_and_take_no_pointer()
    {
        var backend = new RecordingBackend();
        RenderPipeline.Install(World, backend);
        UIParticleEffect fx = Effect(rate: 60f, lifetime: 1f);
        // Half a second is within the one-second lifetime, so the first spark is still alive and
        // the oldest.
        Run(0.5f);

        DrawVertex[] quads = backend.Draws[^1];
        Assert.Equal(fx.particleCount * 6, quads.Length);
        // Each quad is six vertices, so every sixth gives one alpha per spark, oldest first.
        byte[] alphas = quads.Where((_, i) => i % 6 == 0).Select(v => v.Color.a).ToArray();
        Assert.True(alphas[0] < alphas[^1], "the oldest spark is the faintest");
        Assert.False(fx.raycastTarget);
    }
}
