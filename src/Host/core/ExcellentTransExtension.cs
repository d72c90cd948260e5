/*
 * Changes one component of a transform's vector by reading the whole vector into a local, setting
 * the component and assigning the vector back. The round trip is needed because the vectors are
 * structs: a change to the copy a property returns would not reach the transform. The methods
 * share no state and each makes one read and one write of its property.
 */
using System.Numerics;
using VireoEngine;

/// <summary>Replace one component of a position, local position, local scale, anchored position or size.</summary>
public static class ExcellentTransExtension
{
    /// <summary>
    /// Works on position, while the SetLocalPos methods work on localPosition, so the two sets are
    /// not interchangeable under a parent.
    /// </summary>
    public static void SetPosX_EX(this Transform t, float x)
    {
        Vector3 v = t.position;
        v.X = x;
        t.position = v;
    }

    public static void SetPosY_EX(this Transform t, float y)
    {
        Vector3 v = t.position;
        v.Y = y;
        t.position = v;
    }

    public static void SetPosZ_EX(this Transform t, float z)
    {
        Vector3 v = t.position;
        v.Z = z;
        t.position = v;
    }

    public static void SetLocalPosX_EX(this Transform t, float x)
    {
        Vector3 v = t.localPosition;
        v.X = x;
        t.localPosition = v;
    }

    public static void SetLocalPosY_EX(this Transform t, float y)
    {
        Vector3 v = t.localPosition;
        v.Y = y;
        t.localPosition = v;
    }

    public static void SetLocalPosZ_EX(this Transform t, float z)
    {
        Vector3 v = t.localPosition;
        v.Z = z;
        t.localPosition = v;
    }

    /// <summary>
    /// The other components keep their values: (1, 2, 3) with x = 5 becomes (5, 2, 3).
    /// </summary>
    public static void SetLocalScaleX_EX(this Transform t, float x)
    {
        Vector3 v = t.localScale;
        v.X = x;
        t.localScale = v;
    }

    public static void SetLocalScaleY_EX(this Transform t, float y)
    {
        Vector3 v = t.localScale;
        v.Y = y;
        t.localScale = v;
    }

    public static void SetLocalScaleZ_EX(this Transform t, float z)
    {
        Vector3 v = t.localScale;
        v.Z = z;
        t.localScale = v;
    }

    public static void SetAnchoredPosX_EX(this RectTransform t, float x)
    {
        Vector2 v = t.anchoredPosition;
        v.X = x;
        t.anchoredPosition = v;
    }

    public static void SetAnchoredPosY_EX(this RectTransform t, float y)
    {
        Vector2 v = t.anchoredPosition;
        v.Y = y;
        t.anchoredPosition = v;
    }

    public static void SetWidth_EX(this RectTransform t, float width)
    {
        Vector2 v = t.sizeDelta;
        v.X = width;
        t.sizeDelta = v;
    }

    /// <summary>
    /// Goes through sizeDelta, so (100, 40) with height 60 becomes (100, 60).
    /// </summary>
    public static void SetHeight_EX(this RectTransform t, float height)
    {
        Vector2 v = t.sizeDelta;
        v.Y = height;
        t.sizeDelta = v;
    }
}
