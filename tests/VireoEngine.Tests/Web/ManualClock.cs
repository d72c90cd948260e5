/*
 * Keeps one tick count from which both the timestamp and the UTC time are derived, so the two move
 * together when a test advances it, and Interlocked keeps reads and adds whole across threads.
 */
namespace Vireo.Testing;

/// <summary>A wall clock that moves only when a test advances it.</summary>
public sealed class ManualClock : TimeProvider
{
    private static readonly DateTimeOffset s_origin = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public override DateTimeOffset GetUtcNow() => s_origin.AddTicks(GetTimestamp());

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}
