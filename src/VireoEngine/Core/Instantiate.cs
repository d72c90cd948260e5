/*
 * Duplicates a live object tree and decides which fields make up a component's state. The
 * Instantiate overloads hand the work to ObjectCopier, which builds inactive objects, adds their
 * components, copies field values and only then restores the active flags. A map from source to
 * copy, filled by the first two steps and read by the third, redirects references within the tree,
 * so values must not be copied before it is complete.
 */
using System.Collections;
using System.Reflection;

namespace VireoEngine;

/// <summary>Marks a non-public field as part of a component's copied and loaded state.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>Marks a public field that copies and loads must leave alone.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute
{
}

public abstract partial class EngineObject
{
    /// <summary>Copies a game object tree (or the tree of a component's object) under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
            throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)ObjectCopier.Copy(go, parent, worldPositionStays);
            case Component c:
            {
                GameObject copy = ObjectCopier.Copy(c.gameObject, parent, worldPositionStays);
                int index = IndexAmongSameType(c);
                return (T)(EngineObject)copy.Components.Where(x => x.GetType() == c.GetType()).ElementAt(index);
            }
            default:
                throw new NotSupportedException($"{original.GetType().Name} cannot be copied.");
        }
    }

    /// <summary>Copies an object tree and places its root at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        // The copy comes back already activated, so behaviours that wake during this call do so
        // before the requested pose is applied.
        T copy = Instantiate(original, parent);
        Transform t = copy is GameObject g ? g.transform : ((Component)(EngineObject)copy).transform;
        t.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>
    /// Counts earlier components of exactly c's type, the same test the caller filters the copy
    /// with. In [Transform, A, B, A] the second A gets 1, so the caller takes element 1 of the
    /// copied A's.
    /// </summary>
    private static int IndexAmongSameType(Component c)
    {
        int i = 0;
        foreach (Component x in c.gameObject.Components)
        {
            if (ReferenceEquals(x, c))
                return i;
            if (x.GetType() == c.GetType())
                i++;
        }
        return 0;
    }
}

/// <summary>
/// Copies live object trees: objects, transforms and components with their state; references to
/// objects and components inside the tree point at the copies, everything else is shared.
/// </summary>
internal static class ObjectCopier
{
    /// <summary>
    /// DeclaredOnly suits the base type walk in CopyFields: each level yields its own fields,
    /// including private ones a derived type's query omits, and none comes up twice.
    /// </summary>
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static GameObject Copy(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(GameObject From, GameObject To)>();
        GameObject root = CopyTree(original, map, pairs);
        foreach ((GameObject from, GameObject to) in pairs)
        {
            // Index 0 is the transform, which CopyTree has already made and mapped. The copies are
            // inactive, so AddComponent wakes nothing here.
            for (int i = 1; i < from.Components.Count; i++)
            {
                Component source = from.Components[i];
                if (source.IsDestroyed)
                    continue;
                Component target = to.AddComponent(source.GetType());
                map[source] = target;
            }
        }
        // A separate pass, because a field on the root may refer to a component on a child, whose
        // copy must already be in the map.
        foreach ((GameObject from, GameObject _) in pairs)
        {
            for (int i = 1; i < from.Components.Count; i++)
            {
                Component source = from.Components[i];
                if (!source.IsDestroyed)
                    CopyFields(source, (Component)map[source], map);
            }
        }
        if (parent is not null)
        {
            // Parenting waits until the tree is copied, so a parent inside the original does not
            // copy itself into the result.
            root.transform.SetParent(parent, worldPositionStays);
        }
        else if (worldPositionStays && original.transform.parent is not null)
        {
            // The root holds the original's local pose, which would act as a world pose without a
            // parent. For an original at local x 2 under an unrotated, unscaled parent at x 10,
            // this moves the copy from 2 to 12.
            root.transform.SetPositionAndRotation(original.transform.position, original.transform.rotation);
        }
        // Children take their flags while the root is still off, then the root wakes the tree in order.
        for (int i = pairs.Count - 1; i >= 1; i--)
            pairs[i].To.SetActive(pairs[i].From.activeSelf);
        // Awake can now read the copied fields. If the original is itself inactive, this returns
        // at once and the copy stays asleep.
        root.SetActive(original.activeSelf);
        return root;
    }

    /// <summary>
    /// Adds parents before their children, so pairs[0] is the root, which Copy activates last.
    /// </summary>
    private static GameObject CopyTree(GameObject from, Dictionary<EngineObject, EngineObject> map, List<(GameObject, GameObject)> pairs)
    {
        Type[] transformType = from.transform is RectTransform ? [typeof(RectTransform)] : [];
        var to = new GameObject(from.name, transformType) { layer = from.layer, tag = from.tag };
        // Switched off while it has only a transform; otherwise each later AddComponent would wake
        // its component before the fields are copied.
        to.SetActive(false);
        map[from] = to;
        map[from.transform] = to.transform;
        CopyPose(from.transform, to.transform);
        pairs.Add((from, to));
        foreach (Transform child in from.transform.Children)
        {
            GameObject c = CopyTree(child.gameObject, map, pairs);
            c.transform.SetParent(to.transform, false);
            CopyPose(child, c.transform);
        }
        return to;
    }

    private static void CopyPose(Transform from, Transform to)
    {
        if (from is RectTransform rf && to is RectTransform rt)
        {
            rt.anchorMin = rf.anchorMin;
            rt.anchorMax = rf.anchorMax;
            rt.pivot = rf.pivot;
            rt.sizeDelta = rf.sizeDelta;
        }
        to.localPosition = from.localPosition;
        to.localRotation = from.localRotation;
        to.localScale = from.localScale;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        // The flag is private to Behaviour, where the walk below stops, so it travels through the
        // property. Stopping there leaves the copy its own id, owner and loop slots.
        if (from is Behaviour bf && to is Behaviour bt)
            bt.enabled = bf.enabled;
        for (Type? t = from.GetType(); t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(InstanceFields))
            {
                if (!IsCopied(field))
                    continue;
                object? value = field.GetValue(from);
                field.SetValue(to, CopyValue(value, field.FieldType, map));
            }
        }
    }

    /// <summary>Public fields and fields marked <see cref="SerializeFieldAttribute"/>, as scene files see them.</summary>
    internal static bool IsCopied(FieldInfo field)
    {
        // These exclusions win over SerializeField. A skipped field keeps what the copy's
        // constructor gave it, so event handlers are not carried over.
        if (field.IsInitOnly || field.IsLiteral || typeof(Delegate).IsAssignableFrom(field.FieldType))
            return false;
        if (field.IsDefined(typeof(NonSerializedFieldAttribute)) || field.IsDefined(typeof(NonSerializedAttribute)))
            return false;
        if (field.IsPublic)
            return true;
        return field.IsDefined(typeof(SerializeFieldAttribute));
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // With A inside the tree and B outside, an array [A, B] becomes [copy of A, B].
                return map.TryGetValue(eo, out EngineObject? mapped) ? mapped : eo;
            case string:
                return value;
            case Array array:
            {
                Type element = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(element, array.Length);
                for (int i = 0; i < array.Length; i++)
                    copy.SetValue(CopyValue(array.GetValue(i), element, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                Type element = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (object? item in list)
                    copy.Add(CopyValue(item, element, map));
                return copy;
            }
        }
        Type type = value.GetType();
        // A class that lacks its own Serializable mark or a public parameterless constructor stays
        // shared between source and copy.
        if (type.IsValueType || !type.IsDefined(typeof(SerializableAttribute), false) || type.GetConstructor(Type.EmptyTypes) is null)
            return value;
        // Plain serializable records are values of the component: each copy gets its own.
        object clone = Activator.CreateInstance(type)!;
        // IsCopied is not consulted here, so private fields need no mark. Those declared private
        // in a base class are not returned and keep their constructor values.
        foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                f.SetValue(clone, CopyValue(f.GetValue(value), f.FieldType, map));
        }
        return clone;
    }
}
