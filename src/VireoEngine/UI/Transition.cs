namespace VireoEngine.UI;

/// <summary>How a pressable element shows that it is pressed.</summary>
public enum Transition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
    Animation = 3,
}
