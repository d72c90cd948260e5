namespace VireoEngine;

public sealed partial class Shader
{
    private static readonly Dictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> s_propertyNames = new();

    /// <summary>A number standing for the property name, the same for the same name for the whole run.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_propertyIds)
        {
            if (!s_propertyIds.TryGetValue(name, out int id))
            {
                id = s_propertyNames.Count;
                s_propertyIds.Add(name, id);
                s_propertyNames.Add(name);
            }
            return id;
        }
    }

    /// <summary>The property name of an id from <see cref="PropertyToID"/>; an unknown id throws.</summary>
    public static string PropertyName(int id)
    {
        lock (s_propertyIds)
        {
            if ((uint)id >= (uint)s_propertyNames.Count)
                throw new ArgumentOutOfRangeException(nameof(id), id, "No property has this id.");
            return s_propertyNames[id];
        }
    }
}
