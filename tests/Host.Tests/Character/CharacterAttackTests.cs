using VireoEngine;

namespace Host.Tests.Character;

/// <summary>The head, strands, container and hub fed what a bad bundle or a careless script may hand them.</summary>
public class CharacterAttackTests
{
    private static bool Exceptional(HeadFixture f) => f.Resources.Log.Entries.Any(e => e.Type == LogType.Exception);

    [Fact]
    public void Two_overlapping_equips_end_with_the_later_character_and_one_live_atlas()
    {
        using var f = new HeadFixture();
        var atlases = new List<Texture2D>();
        Routine first = f.Image.StartRoutine(f.Image.EquipMakeupCo(4, Color.white, false));
        Routine second = f.Image.StartRoutine(f.Image.EquipMakeupCo(5, Color.white, false));
        f.Resources.StepUntil(() =>
        {
            if (f.Image.runtimeAtlas is { } a && !atlases.Contains(a))
                atlases.Add(a);
            return first.IsDone && second.IsDone;
        });
        f.Resources.Step(2);

        Assert.False(Exceptional(f), string.Join("\n", f.Resources.Log.Texts));
        foreach (string slot in HeadFixture.DrawnSlots)
            Assert.Equal(HeadFixture.ColourOf(2, slot == "face" ? "comm" : "5", slot), f.DrawnColour(slot));
        Assert.All(atlases.Where(a => a != f.Image.runtimeAtlas), a => Assert.True(a.IsDestroyed));
        Assert.False(f.Image.runtimeAtlas!.IsDestroyed);
    }

    [Fact]
    public void A_head_destroyed_while_it_loads_makes_no_atlas_afterwards()
    {
        using var f = new HeadFixture();
        Routine r = f.Image.StartRoutine(f.Image.EquipMakeupCo(5, Color.white, true));
        f.Resources.Step();
        EngineObject.Destroy(f.Head);
        f.Resources.Step(10);

        Assert.True(r.IsDone);
        Assert.False(Exceptional(f), string.Join("\n", f.Resources.Log.Texts));
        Assert.True(f.Image.runtimeAtlas is null || f.Image.runtimeAtlas.IsDestroyed);
    }
}
