/*
 * Turns a host object into a flat list of rows, each with a name, a type, a text and a flag.
 * getUserDataInfo picks one of three routes by the runtime type: array elements, the items of a
 * generic list, or public properties followed by public fields. It goes one level deep and does
 * not descend into the values it lists.
 */
using System.Reflection;

/// <summary>One row of the script debugger's view of a host value.</summary>
public sealed class LuaValueInfo
{
    public string name = string.Empty;
    public string valueType = string.Empty;
    public string valueStr = string.Empty;
    /// <summary>
    /// Comes from checkIsValue, and is false for a null value.
    /// </summary>
    public bool isValue;
}

/// <summary>Lists the elements or public members of a host object for a script-side debugger.</summary>
public static class LuaDebugTool
{
    private static readonly HashSet<Type> s_plain =
    [
        typeof(bool), typeof(byte), typeof(sbyte), typeof(char), typeof(decimal), typeof(double), typeof(float),
        typeof(int), typeof(uint), typeof(long), typeof(ulong), typeof(short), typeof(ushort), typeof(string),
    ];

    /// <summary>
    /// True for types outside the plain set that are not enums: int, string and an enum give false,
    /// while List&lt;int&gt; and int[] give true.
    /// </summary>
    internal static bool checkIsValue(Type valueType) => !s_plain.Contains(valueType) && !valueType.IsEnum;

    public static List<LuaValueInfo> getUserDataInfo(object obj)
    {
        var rows = new List<LuaValueInfo>();
        Type type = obj.GetType();
        if (type.IsArray)
        {
            var array = (Array)obj;
            for (int i = 0; i < array.Length; i++)
                rows.Add(Element(i, array.GetValue(i)));
        }
        else if (type.IsGenericType)
        {
            // Every generic type is read as an indexed list, so it needs a public Count and an
            // indexer taking an int. A List<string> of two gives rows [0] and [1]; a type without
            // that indexer raises MissingMemberException.
            int count = (int)type.GetProperty("Count")!.GetValue(obj)!;
            PropertyInfo item = type.GetProperty("Item", [typeof(int)]) ?? throw new MissingMemberException(type.FullName, "Item");
            for (int i = 0; i < count; i++)
                rows.Add(Element(i, item.GetValue(obj, [i])));
        }
        else
        {
            const BindingFlags members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
            foreach (PropertyInfo p in type.GetProperties(members))
            {
                // An indexer cannot be read without arguments, so it gets no row.
                if (p.GetIndexParameters().Length > 0)
                    continue;
                object? value;
                try
                {
                    value = p.GetValue(p.GetMethod?.IsStatic == true ? null : obj);
                }
                catch (Exception)
                {
                    // A getter that throws, or a property with no getter, shows as a Null row, so
                    // one failing property does not lose the rest of the list.
                    value = null;
                }
                rows.Add(Member(p.Name, value));
            }
            // Constants are listed too, since reflection reports them as static fields.
            foreach (FieldInfo f in type.GetFields(members))
                rows.Add(Member(f.Name, f.GetValue(f.IsStatic ? null : obj)));
        }
        return rows;
    }

    // A null element has no type of its own; it shows like a null member.
    private static LuaValueInfo Element(int index, object? value) => value is null
        ? new LuaValueInfo { name = "[" + index + "]", valueStr = "Null", valueType = " ", isValue = false }
        : new LuaValueInfo { name = "[" + index + "]", valueStr = value.ToString() ?? string.Empty, valueType = value.GetType().FullName ?? string.Empty, isValue = checkIsValue(value.GetType()) };

    private static LuaValueInfo Member(string name, object? value) => value is null
        ? new LuaValueInfo { name = name, valueStr = "Null", valueType = " ", isValue = false }
        : new LuaValueInfo { name = name, valueStr = value.ToString() ?? string.Empty, valueType = value.GetType().ToString(), isValue = checkIsValue(value.GetType()) };
}
