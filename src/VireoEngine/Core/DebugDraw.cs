using System.Numerics;
using System.Runtime.CompilerServices;

namespace VireoEngine;

/// <summary>A line to draw until the engine clock passes <see cref="ExpiresAt"/> (unscaled seconds).</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, double ExpiresAt);

/// <summary>Debug lines in world space, kept per world for a renderer to draw.</summary>
public static class DebugDraw
{
    private static readonly ConditionalWeakTable<World, List<DebugLine>> s_lines = new();

    /// <summary>Keeps a line for <paramref name="durationSeconds"/> of unscaled engine time; 0 draws it this frame only.</summary>
    public static void Line(Vector3 start, Vector3 end, Color color, float durationSeconds)
    {
        World world = World.Current;
        double expires = world.Clock.UnscaledTime + Math.Max(0f, durationSeconds);
        List<DebugLine> lines = s_lines.GetOrCreateValue(world);
        lock (lines)
            lines.Add(new DebugLine(start, end, color, expires));
    }

    /// <summary>The lines still to draw in the world's current frame; expired ones are dropped.</summary>
    public static IReadOnlyList<DebugLine> ActiveLines(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!s_lines.TryGetValue(world, out List<DebugLine>? lines))
            return Array.Empty<DebugLine>();
        double now = world.Clock.UnscaledTime;
        lock (lines)
        {
            lines.RemoveAll(l => l.ExpiresAt < now);
            return lines.ToArray();
        }
    }
}
