using System.Numerics;

namespace VireoEngine;

/// <summary>Shortcut tweens on transforms, graphics, sprite renderers and materials; each has its object as target.</summary>
public static class TweenExtensions
{
    /// <summary>Moves the transform to a world position.</summary>
    public static Tweener<Vector3> DoMove(this Transform t, Vector3 end, float duration) =>
        Targeted(Tween.To(() => t.position, v => t.position = v, end, duration), t);

    /// <summary>Moves the transform to a world x.</summary>
    public static Tweener<float> DoMoveX(this Transform t, float end, float duration) =>
        Targeted(Tween.To(() => t.position.X, v => t.position = t.position with { X = v }, end, duration), t);

    /// <summary>Moves the transform to a world y.</summary>
    public static Tweener<float> DoMoveY(this Transform t, float end, float duration) =>
        Targeted(Tween.To(() => t.position.Y, v => t.position = t.position with { Y = v }, end, duration), t);

    /// <summary>Moves the transform to a local position.</summary>
    public static Tweener<Vector3> DoLocalMove(this Transform t, Vector3 end, float duration) =>
        Targeted(Tween.To(() => t.localPosition, v => t.localPosition = v, end, duration), t);

    /// <summary>Moves the transform to a local x.</summary>
    public static Tweener<float> DoLocalMoveX(this Transform t, float end, float duration) =>
        Targeted(Tween.To(() => t.localPosition.X, v => t.localPosition = t.localPosition with { X = v }, end, duration), t);

    /// <summary>Moves the transform to a local y.</summary>
    public static Tweener<float> DoLocalMoveY(this Transform t, float end, float duration) =>
        Targeted(Tween.To(() => t.localPosition.Y, v => t.localPosition = t.localPosition with { Y = v }, end, duration), t);

    /// <summary>Scales the transform to a local scale.</summary>
    public static Tweener<Vector3> DoScale(this Transform t, Vector3 end, float duration) =>
        Targeted(Tween.To(() => t.localScale, v => t.localScale = v, end, duration), t);

    /// <summary>Scales the transform to the same local scale on every axis.</summary>
    public static Tweener<Vector3> DoScale(this Transform t, float end, float duration) => t.DoScale(new Vector3(end), duration);

    /// <summary>Turns the world rotation to the Euler angles (degrees) the shortest way.</summary>
    public static Tweener<Quaternion> DoRotate(this Transform t, Vector3 endEuler, float duration) =>
        Targeted(new Tweener<Quaternion>(() => t.rotation, v => t.rotation = v, MathUtil.FromEuler(endEuler), duration, Quaternion.Slerp), t);

    /// <summary>Turns the local rotation to the Euler angles (degrees) the shortest way.</summary>
    public static Tweener<Quaternion> DoLocalRotate(this Transform t, Vector3 endEuler, float duration) =>
        Targeted(new Tweener<Quaternion>(() => t.localRotation, v => t.localRotation = v, MathUtil.FromEuler(endEuler), duration, Quaternion.Slerp), t);

    /// <summary>
    /// Swings the local scale out by <paramref name="punch"/> and back, <paramref name="vibrato"/> swings in all, each
    /// smaller than the one before; <paramref name="elasticity"/> (0 to 1) scales the swings past the start. Ends at the start scale.
    /// </summary>
    public static Tweener<Vector3> DoPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        int swings = Math.Max(1, vibrato);
        float back = MathUtil.Clamp01(elasticity);
        var tween = new Tweener<Vector3>(() => t.localScale, v => t.localScale = v, Vector3.Zero, duration,
            (start, _, p) => start + punch * PunchShape(p, swings, back), Ease.Linear);
        return Targeted(tween, t);
    }

    /// <summary>Kills every tween whose target is this object.</summary>
    public static int DoKill(this EngineObject target, bool complete = false) => Tween.Kill(target, complete);

    /// <summary>Tints the graphic to a colour.</summary>
    public static Tweener<Color> DoColor(this Graphic g, Color end, float duration) =>
        Targeted(Tween.To(() => g.color, v => g.color = v, end, duration), g);

    /// <summary>Fades the graphic to an alpha.</summary>
    public static Tweener<float> DoFade(this Graphic g, float endAlpha, float duration) =>
        Targeted(Tween.To(() => g.color.a, v => g.color = g.color with { a = v }, endAlpha, duration), g);

    /// <summary>Fades a whole group of graphics through its alpha.</summary>
    public static Tweener<float> DoFade(this CanvasGroup g, float endAlpha, float duration) =>
        Targeted(Tween.To(() => g.alpha, v => g.alpha = v, endAlpha, duration), g);

    /// <summary>Tints the sprite to a colour.</summary>
    public static Tweener<Color> DoColor(this SpriteRenderer r, Color end, float duration) =>
        Targeted(Tween.To(() => r.color, v => r.color = v, end, duration), r);

    /// <summary>Fades the sprite to an alpha.</summary>
    public static Tweener<float> DoFade(this SpriteRenderer r, float endAlpha, float duration) =>
        Targeted(Tween.To(() => r.color.a, v => r.color = r.color with { a = v }, endAlpha, duration), r);

    /// <summary>Tints the material's colour.</summary>
    public static Tweener<Color> DoColor(this Material m, Color end, float duration) =>
        Targeted(Tween.To(() => m.color, v => m.color = v, end, duration), m);

    /// <summary>Fades the material's colour to an alpha.</summary>
    public static Tweener<float> DoFade(this Material m, float endAlpha, float duration) =>
        Targeted(Tween.To(() => m.color.a, v => m.color = m.color with { a = v }, endAlpha, duration), m);

    /// <summary>Tweens a named float property of the material.</summary>
    public static Tweener<float> DoFloat(this Material m, float end, string property, float duration) =>
        Targeted(Tween.To(() => m.GetFloat(property), v => m.SetFloat(property, v), end, duration), m);

    /// <summary>0 at both ends; alternating swings that shrink to nothing.</summary>
    internal static float PunchShape(float p, int swings, float elasticity)
    {
        if (p <= 0f || p >= 1f)
            return 0f;
        float wave = MathF.Sin(p * swings * MathF.PI);
        if (wave < 0f)
            wave *= elasticity;
        return wave * (1f - p);
    }

    private static Tweener<T> Targeted<T>(Tweener<T> tween, object target)
    {
        tween.SetTarget(target);
        return tween;
    }
}
