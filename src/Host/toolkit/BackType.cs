/// <summary>How a released draggable returns to its rest pose.</summary>
public enum BackType
{
    None = 0,
    Immediately = 1,
    TweenPosition = 2,
    TweenScale = 3,
    ScaleDestroy = 4,
    FadeOutDestroy = 5,
    Destroy = 6,
    Keep = 7,
    Custom = 8,
}
