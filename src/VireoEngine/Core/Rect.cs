using System.Numerics;

namespace VireoEngine;

/// <summary>An axis-aligned rectangle: x and y of the lower-left corner, then size.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    /// <summary>The left edge.</summary>
    public float xMin => x;
    /// <summary>The bottom edge.</summary>
    public float yMin => y;
    /// <summary>The right edge.</summary>
    public float xMax => x + width;
    /// <summary>The top edge.</summary>
    public float yMax => y + height;
    /// <summary>The corner at the minimum x and y.</summary>
    public Vector2 position => new(x, y);
    /// <summary>The width and height.</summary>
    public Vector2 size => new(width, height);
    /// <summary>The centre.</summary>
    public Vector2 center => new(x + width / 2f, y + height / 2f);

    /// <summary>True when the point lies inside; the maximum edges are outside.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    /// <summary>True when the two rectangles share some area.</summary>
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    /// <summary>The rectangle between the given edges.</summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
