using VireoEngine;

namespace VonkHair;

/// <summary>Queries over transform hierarchies.</summary>
public static class Hierarchy
{
    /// <summary>Whether every transform is present and each one lies below the one before it.</summary>
    public static bool HierarchyIsValid(Transform?[] bones)
    {
        for (int i = 1; i < bones.Length; i++)
        {
            if (bones[i] is not { } b || bones[i - 1] is not { } a || !IsAncestor(b, a))
                return false;
        }
        return true;
    }

    /// <summary>The first object listed twice, or null.</summary>
    public static T? ContainsDuplicate<T>(T?[] objects) where T : class
    {
        for (int i = 0; i < objects.Length; i++)
        {
            for (int k = 0; k < objects.Length; k++)
            {
                if (i != k && objects[i] is not null && ReferenceEquals(objects[i], objects[k]))
                    return objects[i];
            }
        }
        return null;
    }

    /// <summary>Whether <paramref name="ancestor"/> lies above <paramref name="transform"/> (or is it).</summary>
    public static bool IsAncestor(Transform? transform, Transform? ancestor)
    {
        if (transform is null || ancestor is null)
            return true;
        if (transform.parent is null)
            return false;
        if (ReferenceEquals(transform.parent, ancestor))
            return true;
        return IsAncestor(transform.parent, ancestor);
    }

    /// <summary>Whether <paramref name="child"/> is a direct child of <paramref name="transform"/>.</summary>
    public static bool ContainsChild(Transform transform, Transform child)
    {
        if (ReferenceEquals(transform, child))
            return true;
        foreach (Transform c in transform.Children)
        {
            if (ReferenceEquals(c, child))
                return true;
        }
        return false;
    }

    /// <summary>The ancestor of <paramref name="transform"/> just below <paramref name="blocker"/> that has a component of type T.</summary>
    public static Transform? GetAncestor<T>(Transform transform, Transform? blocker) where T : Component
    {
        Transform? found = null;
        for (Transform? t = transform.parent; t is not null && !ReferenceEquals(t, blocker); t = t.parent)
        {
            if (t.GetComponent<T>() is not null)
                found = t;
        }
        return found;
    }

    /// <summary>The first transform above <paramref name="t1"/> that also lies above <paramref name="t2"/>.</summary>
    public static Transform? GetFirstCommonAncestor(Transform? t1, Transform? t2)
    {
        if (t1 is null || t2 is null)
            return null;
        for (Transform? t = t1.parent; t is not null; t = t.parent)
        {
            if (IsAncestor(t2, t))
                return t;
        }
        return null;
    }

    /// <summary>The first common ancestor of all <paramref name="transforms"/>.</summary>
    public static Transform? GetFirstCommonAncestor(Transform?[] transforms)
    {
        if (transforms.Length == 0)
            return null;
        if (transforms.Length == 1)
            return transforms[0];
        for (int i = 0; i < transforms.Length; i++)
        {
            if (transforms[i] is not { } t)
                return null;
            for (Transform? p = t.parent; p is not null; p = p.parent)
            {
                bool common = true;
                foreach (Transform? other in transforms)
                {
                    if (!IsAncestor(other, p))
                    {
                        common = false;
                        break;
                    }
                }
                if (common)
                    return p;
            }
        }
        return null;
    }
}
