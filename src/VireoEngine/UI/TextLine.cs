using System.Numerics;

namespace VireoEngine;

/// <summary>One line of text ready to draw: where its top-left corner goes, in target pixels from the bottom-left.</summary>
public readonly record struct TextLine(string Text, Vector2 TopLeft, float Size, Color Color, Font Font);
