/*
 * Checks two kinds of singleton: MonoSingleton, whose instance is a component on a game object,
 * and Singleton, a plain object that Release lets go. The nested types record their Init, Dispose
 * and constructor calls so the tests can check number and order. Tests with game objects create a
 * World and dispose it at the end. The last test checks the fixed answers of a channel class.
 */
using GameChannel;
using VireoEngine;

namespace Host.Tests.Core;

public class SingletonTests
{
    public sealed class ManagerA : MonoSingleton<ManagerA>
    {
        public readonly List<string> Calls = new();

        public override void Init() => Calls.Add("Init");

        /// <summary>
        /// Notes whether the object was already destroyed, so the DestroySelf test can tell that
        /// Dispose ran while it still existed.
        /// </summary>
        public override void Dispose() => Calls.Add(gameObject.IsDestroyed ? "Dispose after destroy" : "Dispose");
    }

    public sealed class ManagerB : MonoSingleton<ManagerB>
    {
        public int Inits;

        public override void Init() => Inits++;
    }

    public sealed class Plain : Singleton<Plain>
    {
        /// <summary>
        /// Static, so it keeps counting across instances; the Release test compares it with a value
        /// read just before.
        /// </summary>
        public static int Created;
        public int Inits;

        public Plain() => Created++;

        public override void Init() => Inits++;

        public override void Dispose()
        {
        }
    }

    [Fact]
    public void First_use_creates_Boot_and_a_child_named_after_the_type_and_the_next_manager_reuses_Boot()
    {
        using var world = new World();
        ManagerA a = ManagerA.Instance;
        ManagerB b = ManagerB.Instance;

        GameObject? boot = GameObject.Find("Boot");
        Assert.NotNull(boot);
        Assert.Single(world.AllObjects, o => o.name == "Boot");
        Assert.Equal("ManagerA", a.name);
        Assert.Same(boot!.transform, a.transform.parent);
        Assert.Same(boot.transform, b.transform.parent);
        Assert.Same(a, ManagerA.Instance);
        Assert.Equal(new[] { "Init" }, a.Calls);

        world.LoadScene("Next", 1);
        // A destroyed object equals null under the engine's operator, so the second half checks
        // that the manager is alive and not just still referenced.
        Assert.True(a == ManagerA.Instance && a != null, "the manager survives a scene load");
    }

    [Fact]
    public void A_copy_placed_in_a_scene_becomes_the_instance_without_a_new_object()
    {
        using var world = new World();
        var placed = new GameObject("placed").AddComponent<ManagerB>();
        // Counted after the placed object was made, so an equal count shows that reading Instance
        // created nothing.
        int objects = world.ObjectCount;

        Assert.Same(placed, ManagerB.Instance);
        Assert.Equal(objects, world.ObjectCount);
        Assert.Null(GameObject.Find("Boot"));
    }

    [Fact]
    public void A_second_copy_runs_Init_and_persists_but_the_first_stays_the_instance()
    {
        using var world = new World();
        ManagerB first = ManagerB.Instance;
        var second = new GameObject("second").AddComponent<ManagerB>();

        // Adding the component is enough to run Init; nothing has read Instance for this copy. It
        // also moves to the kept scene, yet does not replace the first.
        Assert.Equal(1, second.Inits);
        Assert.Same(world.KeptScene, second.gameObject.scene);
        Assert.Same(first, ManagerB.Instance);
    }

    [Fact]
    public void DestroySelf_disposes_before_the_object_goes_and_a_later_Instance_builds_a_new_one()
    {
        using var world = new World();
        ManagerA old = ManagerA.Instance;
        old.DestroySelf();
        world.Step(1 / 60f);

        Assert.Equal(new[] { "Init", "Dispose" }, old.Calls);
        // The comparison is true because the object is destroyed, though the variable still holds
        // it. That is why old.Calls stays readable and NotSame can compare references.
        Assert.True(old == null);
        ManagerA fresh = ManagerA.Instance;
        Assert.NotSame(old, fresh);
        Assert.Equal(new[] { "Init" }, fresh.Calls);
    }

    [Fact]
    public void Release_then_Instance_yields_a_new_object_initialised_once()
    {
        // Drops whatever instance may already exist in this process, so the test starts from a
        // fresh one.
        Plain.Release();
        Plain first = Plain.Instance;
        Assert.Same(first, Plain.Instance);
        Plain.Release();
        int created = Plain.Created;
        Plain second = Plain.Instance;

        Assert.NotSame(first, second);
        Assert.Equal(created + 1, Plain.Created);
        Assert.Equal(1, second.Inits);
        // The first object was initialised once as well: neither the repeated read of Instance nor
        // Release ran Init again.
        Assert.Equal(1, first.Inits);
    }

    [Fact]
    public void Unused_channel_classes_answer_their_fixed_values()
    {
        // Held as the base type, so the answers are those seen by callers that know only
        // BaseChannel. The product name just has to be non-empty.
        BaseChannel channel = new TestChannel();
        Assert.Equal("com.qartel.vireotest", channel.GetBundleID());
        Assert.Equal("qorvel", channel.GetCompanyName());
        Assert.True(channel.IsInternalChannel());
        Assert.False(channel.IsGooglePlay());
        Assert.False(string.IsNullOrEmpty(channel.GetProductName()));
    }
}
