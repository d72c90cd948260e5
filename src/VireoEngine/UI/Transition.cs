namespace VireoEngine.UI;

/// <summary>How a pressable element shows that it is pressed.</summary>
public enum Transition
{
    /// <summary>No change.</summary>
    None = 0,
    /// <summary>The graphic is tinted by state.</summary>
    ColorTint = 1,
    /// <summary>The sprite is swapped by state.</summary>
    SpriteSwap = 2,
    /// <summary>An animation plays by state.</summary>
    Animation = 3,
}
