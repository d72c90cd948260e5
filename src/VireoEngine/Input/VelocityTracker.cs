using System.Numerics;

namespace VireoEngine;

/// <summary>
/// The speed of a moving point from its recent samples: the movement over the last <see cref="Window"/> seconds,
/// and zero once the point has not moved for <see cref="RestTime"/> seconds, so a finger that stops before it lifts does not fling.
/// </summary>
public sealed class VelocityTracker
{
    /// <summary>Seconds of samples the velocity is taken from.</summary>
    public const double Window = 0.1;

    /// <summary>Seconds without movement after which the velocity is zero.</summary>
    public const double RestTime = 0.04;

    private const int Capacity = 64;

    private readonly double[] _times = new double[Capacity];
    private readonly Vector2[] _positions = new Vector2[Capacity];
    private int _count;
    private int _next;
    private double _lastMove;

    /// <summary>Forgets every sample.</summary>
    public void Clear()
    {
        _count = 0;
        _next = 0;
    }

    /// <summary>Records where the point is at a time of the engine clock, in seconds (also when it has not moved); times do not go back.</summary>
    public void Add(double time, Vector2 position)
    {
        if (_count == 0 || PositionAt(0) != position)
            _lastMove = time;
        if (_count > 0 && time <= TimeAt(0))
        {
            // A second sample of one instant replaces the first: the point's latest place at that time.
            _positions[(_next + Capacity - 1) % Capacity] = position;
            return;
        }
        _times[_next] = time;
        _positions[_next] = position;
        _next = (_next + 1) % Capacity;
        if (_count < Capacity)
            _count++;
    }

    /// <summary>Units per second at <paramref name="now"/>, in the units of the samples.</summary>
    public Vector2 Velocity(double now)
    {
        if (_count < 2 || now - _lastMove >= RestTime - 1e-6)
            return Vector2.Zero;
        // The oldest sample inside the window; the one just before it when the window holds only the newest (slow frames).
        double newest = TimeAt(0);
        int oldest = 1;
        for (int age = 1; age < _count && newest - TimeAt(age) <= Window + 1e-6; age++)
            oldest = age;
        double dt = newest - TimeAt(oldest);
        return dt <= 0 ? Vector2.Zero : (PositionAt(0) - PositionAt(oldest)) / (float)dt;
    }

    private double TimeAt(int age) => _times[(_next + Capacity - 1 - age) % Capacity];

    private Vector2 PositionAt(int age) => _positions[(_next + Capacity - 1 - age) % Capacity];
}
