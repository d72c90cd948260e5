using System.Numerics;
using BenchmarkDotNet.Attributes;
using VireoEngine;

namespace Benchmarks;

/// <summary>
/// Cost of routing one touch event (a finger moving during a pan) through the gesture manager and N recognisers
/// (half pans under way, half taps), against reading the same touch from the pointer state alone.
/// </summary>
[MemoryDiagnoser]
public class GestureBenchmarks
{
    private World _world = null!;
    private InputState _input = null!;
    private GestureManager _manager = null!;
    private readonly Touch[] _touch = new Touch[1];
    private double _time;
    private bool _flip;
    private int _changes;

    [Params(2, 16)]
    public int Recognizers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _input = InputState.Of(_world);
        _input.SetMouse(new Vector2(100f, 100f), true);
        _world.Step(1f / 60f);
        _manager = GestureManager.Of(_world);
        for (int i = 0; i < Recognizers; i++)
        {
            GestureRecognizer r = i % 2 == 0 ? new PanRecognizer() : new TapRecognizer();
            r.StateChanged += _ => _changes++;
            _manager.Add(r);
        }
        // The finger goes down and moves past the slop, so every pan is under way when the measured events come.
        Feed(new Touch(1, new Vector2(100f, 100f), Vector2.Zero, TouchPhase.Began));
        Feed(new Touch(1, new Vector2(140f, 100f), new Vector2(40f, 0f), TouchPhase.Moved));
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public float ReadPointerState()
    {
        IReadOnlyList<Touch> touches = _input.Touches;
        return touches.Count > 0 ? touches[0].position.X + touches[0].deltaPosition.X : 0f;
    }

    [Benchmark]
    public int RouteOneMove()
    {
        // One pixel back and forth: every call is a real move, and the position stays exact however long the run.
        _flip = !_flip;
        Feed(new Touch(1, new Vector2(_flip ? 141f : 140f, 100f), new Vector2(_flip ? 1f : -1f, 0f), TouchPhase.Moved));
        return _changes;
    }

    private void Feed(Touch touch)
    {
        _touch[0] = touch;
        _time += 1.0 / 60.0;
        _manager.Process(_touch, _time);
    }
}
