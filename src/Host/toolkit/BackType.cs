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

/// <summary>What the draggables that return as a <see cref="BackType"/> says have in common.</summary>
public static class BackTypeReturn
{
    /// <summary>Runs <paramref name="back"/> with <paramref name="backType"/> set to <paramref name="effect"/>, then puts the one set back.</summary>
    public static void Once(ref BackType backType, BackType effect, Action back)
    {
        BackType kept = backType;
        backType = effect;
        try
        {
            back();
        }
        finally
        {
            backType = kept;
        }
    }
}
