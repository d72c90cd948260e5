/*
 * Measures a world's frame step and the reading of world positions. The frame benchmarks build one
 * world without objects and one filled with idle components, then step each by the same time. The
 * transform benchmarks build a single chain of objects once and read positions from its two ends.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using VireoEngine;

namespace Benchmarks;

/// <summary>One frame of the player loop with many components that do nothing each frame.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World _empty = null!;
    private World _busy = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _empty = new World();
        _empty.Step(1f / 60f);
        // GameObject takes no world argument, so the busy world is built just before its objects,
        // after the empty one has been stepped.
        _busy = new World();
        for (int i = 0; i < Components; i++)
            new GameObject("c" + i).AddComponent<EmptyUpdate>();
        // One step here keeps first-frame work on the new components out of the measured frames.
        _busy.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _busy.Dispose();
        _empty.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyWorldFrame() => _empty.Step(1f / 60f);

    [Benchmark]
    public void FrameWithComponents() => _busy.Step(1f / 60f);

    public sealed class EmptyUpdate : Behaviour
    {
        /// <summary>
        /// The empty body leaves the cost of reaching each component as what is measured.
        /// </summary>
        protected override void Update() { }
    }
}

/// <summary>World-position reads at the bottom of a 10-deep hierarchy, against a root read.</summary>
public class TransformBenchmarks
{
    private World _world = null!;
    private Transform _root = null!;
    private Transform _leaf = null!;
    private float _x;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _root = new GameObject("0").transform;
        Transform t = _root;
        for (int i = 1; i <= 10; i++)
        {
            var next = new GameObject(i.ToString(CultureInfo.InvariantCulture)).transform;
            next.SetParent(t, false);
            next.localPosition = new System.Numerics.Vector3(1, 0, 0);
            // The turns add up: the tenth object ends 50 degrees round z, so its position is not a
            // plain sum of offsets.
            next.localEulerAngles = new System.Numerics.Vector3(0, 0, 5);
            t = next;
        }
        _leaf = t;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public System.Numerics.Vector3 RootPosition() => _root.position;

    [Benchmark]
    public System.Numerics.Vector3 LeafPosition() => _leaf.position;

    [Benchmark]
    public System.Numerics.Vector3 LeafPositionAfterRootMove()
    {
        _x += 0.001f;
        _root.localPosition = new System.Numerics.Vector3(_x, 0, 0);
        return _leaf.position;
    }
}
