/*
 * Checks PoolManager, which keeps inactive copies of a template in lists found by a name. Each
 * test builds a Fixture with its own World, pool and "Strand" template, calls Init, Get or
 * BackToPool, and then looks at the list from GetListPool. An object that is handed out leaves its
 * list, so the counts cover only those waiting in the pool.
 */
using VireoEngine;

namespace Host.Tests.Core;

public class PoolManagerTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The initializer runs before the constructor body, so the world exists when the game
        /// objects are created there.
        /// </summary>
        public readonly World World = new();
        public readonly PoolManager Pool;
        public readonly Transform Template;

        public Fixture()
        {
            Pool = new GameObject("Pool").AddComponent<PoolManager>();
            Template = new GameObject("Strand").transform;
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Init adds the full size, not the difference: 3 held and 10 asked for gives 13. With 10 or 12
    /// already held nothing is added, and a negative size adds nothing either.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 13)]
    [InlineData(10, 10, 10)]
    [InlineData(12, 10, 12)]
    [InlineData(0, 4, 4)]
    [InlineData(0, 0, 0)]
    [InlineData(0, -2, 0)]
    public void Init_adds_the_full_size_unless_the_list_already_holds_that_many(int existing, int size, int expected)
    {
        using var f = new Fixture();
        if (existing > 0)
            f.Pool.Init(f.Template, existing);
        f.Pool.Init(f.Template, size);

        List<Transform> list = f.Pool.GetListPool("Strand");
        Assert.Equal(expected, list.Count);
        Assert.All(list, t =>
        {
            Assert.False(t.gameObject.activeSelf);
            Assert.Equal("Strand", t.name);
            Assert.Same(f.Pool.transform, t.parent);
        });
        Assert.Same(f.Pool, PoolManager.Instance);
    }

    [Fact]
    public void Get_from_a_missing_list_creates_five_and_hands_out_the_first()
    {
        using var f = new Fixture();
        Transform got = f.Pool.Get(f.Template);

        Assert.True(got.gameObject.activeSelf);
        Assert.Same(f.Pool.transform, got.parent);
        Assert.NotSame(f.Template, got);
        List<Transform> left = f.Pool.GetListPool("Strand");
        Assert.Equal(4, left.Count);
        Assert.DoesNotContain(got, left);
    }

    [Fact]
    public void BackToPool_does_not_add_an_object_twice()
    {
        using var f = new Fixture();
        Transform got = f.Pool.Get(f.Template);
        // Taken out from under the pool first, so the parent check below proves that BackToPool
        // puts it back there.
        got.SetParent(null);
        f.Pool.BackToPool("Strand", got);
        f.Pool.BackToPool("Strand", got);

        // Four were left and one came back; a second entry for the same object would make six.
        Assert.Equal(5, f.Pool.GetListPool("Strand").Count);
        Assert.False(got.gameObject.activeSelf);
        Assert.Same(f.Pool.transform, got.parent);

        var stranger = new GameObject("other").transform;
        // The pool did not create this object and has no list named "Loose". It is accepted
        // anyway, renamed to the key, and the list is created.
        f.Pool.BackToPool("Loose", stranger);
        Assert.Equal("Loose", stranger.name);
        Assert.Single(f.Pool.GetListPool("Loose"));
    }

    [Fact]
    public void A_destroyed_pool_object_is_forgotten_and_a_later_Get_makes_a_fresh_one()
    {
        using var f = new Fixture();
        f.Pool.Init(f.Template, 2);
        // Loops over a copy, so the list may change while its objects are destroyed.
        foreach (Transform t in f.Pool.GetListPool("Strand").ToArray())
            EngineObject.Destroy(t.gameObject);
        f.World.Step(1 / 60f);

        Transform got = f.Pool.Get(f.Template);

        Assert.True(got != null && got.gameObject.activeSelf);
        List<Transform> left = f.Pool.GetListPool("Strand");
        // With both objects gone, Get creates five as it does for a missing list and hands one
        // out, leaving four.
        Assert.Equal(4, left.Count);
        Assert.All(left, t => Assert.True(t != null));
    }

    [Fact]
    public void Init_counts_only_live_objects_against_the_size()
    {
        using var f = new Fixture();
        f.Pool.Init(f.Template, 3);
        EngineObject.DestroyImmediate(f.Pool.GetListPool("Strand")[0].gameObject);
        f.Pool.Init(f.Template, 3);

        // One of three was destroyed, so two live ones are fewer than 3 and a full three are
        // added. Counting the dead one would have added nothing.
        Assert.Equal(5, f.Pool.GetListPool("Strand").Count);
    }

    [Fact]
    public void The_generic_Init_keys_by_the_full_type_name_and_logs_it()
    {
        using var f = new Fixture();
        using var log = new LogCapture();
        var template = new GameObject("tool").AddComponent<PoolManagerTests.Marker>();
        f.Pool.Init(template, 2);

        // The key comes from the component's type, not from the template's name "tool". For a
        // nested type the full name joins outer and inner name with a plus sign.
        string key = typeof(Marker).FullName!;
        Assert.Contains("PoolManager Init " + key, log.Texts);
        Assert.Equal(2, f.Pool.GetListPool(key).Count);
        Assert.All(f.Pool.GetListPool(key), t => Assert.NotNull(t.GetComponent<Marker>()));
    }

    public sealed class Marker : Behaviour
    {
    }
}
