/*
 * Converts parsed JSON into values that reflection can store in fields. Read picks a reader by the
 * target type, not by the JSON, and calls itself for nullables, array and list elements and the
 * members of records. References go to an IReferenceResolver, or become null when there is none,
 * after the same checks of their shape and type names. A value that does not fit raises
 * FieldValueException, and each enclosing record puts its type and field name in front of the
 * message. FindMember, TypeOf and Set are the reflection side: which member a name means, what
 * type it takes and how it is written.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace VireoEngine;

/// <summary>A field value in a scene or template file that does not fit the field.</summary>
internal sealed class FieldValueException(string message) : Exception(message);

/// <summary>Finds the live objects and assets that references in a file point at.</summary>
internal interface IReferenceResolver
{
    /// <summary>The object at <paramref name="path"/> (from the top of the file) as <paramref name="target"/>.</summary>
    object ResolveObject(string path, Type? component, Type target);

    /// <summary>
    /// The asset called name. The assetType is the field's own type, or the narrower one that the
    /// reference gives under "type".
    /// </summary>
    object ResolveAsset(string name, Type assetType);
}

/// <summary>
/// Turns JSON values of scene and template files into field values: numbers, text, bools, enums by name,
/// vectors and colours as arrays (colours also "#RRGGBB"), arrays and lists, nested plain records, and
/// references to objects of the file ({"ref": path}) or to assets ({"asset": name}).
/// </summary>
internal static class FieldValues
{
    /// <summary>
    /// DeclaredOnly makes each lookup see one class at a time. FindMember climbs the bases itself,
    /// since reflection does not return a base class's private fields from a derived type.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Reads <paramref name="value"/> as <paramref name="type"/>. Without a resolver only the shape of
    /// references is checked and they read as null: that is how a file is checked once when it is parsed.
    /// </summary>
    public static object? Read(JsonElement value, Type type, IReferenceResolver? resolver)
    {
        // Unwrapped first because the tests below compare exact types. A boxed int can be stored
        // in an int? field as it is.
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return value.ValueKind == JsonValueKind.Null ? null : Read(value, underlying, resolver);
        // Must come before the null test and the record case: ReadReference deals with null
        // itself, and engine objects are looked up, not built from JSON.
        if (typeof(EngineObject).IsAssignableFrom(type))
            return ReadReference(value, type, resolver);
        // Text, arrays, lists and class records may be null. Past this line no reader has to
        // expect a null at its top level, though elements inside arrays and records are tested
        // again through Read.
        if (value.ValueKind == JsonValueKind.Null)
            return type.IsValueType ? throw Bad($"null is not a {Describe(type)}") : null;
        if (type == typeof(string))
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Expected("text", value);
        if (type == typeof(bool))
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected("true or false", value),
            };
        // Reflection counts char and bool as primitives, so both are handled before the
        // IsPrimitive test; ReadNumber would refuse them. Length counts UTF-16 units, so a symbol
        // that needs two of them is not one character here.
        if (type == typeof(char))
            return value.ValueKind == JsonValueKind.String && value.GetString() is { Length: 1 } c ? c[0] : throw Expected("one character", value);
        if (type.IsEnum)
            return ReadEnum(value, type);
        if (type.IsPrimitive || type == typeof(decimal))
            return ReadNumber(value, type);
        if (type == typeof(Vector2))
        {
            float[] f = Floats(value, 2, 2, "[x, y]");
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            float[] f = Floats(value, 3, 3, "[x, y, z]");
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type == typeof(Vector4))
        {
            float[] f = Floats(value, 4, 4, "[x, y, z, w]");
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            // The count of numbers decides the meaning: three are Euler degrees, four are the
            // quaternion's components. The four are scaled to unit length, so [0, 0, 0, 2] becomes
            // [0, 0, 0, 1].
            float[] f = Floats(value, 3, 4, "Euler degrees [x, y, z] or [x, y, z, w]");
            return f.Length == 3 ? MathUtil.FromEuler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Color))
            return ReadColor(value);
        if (type == typeof(Color32))
            return (Color32)ReadColor(value);
        if (type == typeof(Rect))
        {
            float[] f = Floats(value, 4, 4, "[x, y, width, height]");
            return new Rect(f[0], f[1], f[2], f[3]);
        }
        if (type.IsArray)
            return ReadArray(value, type, resolver);
        // Only List<T> itself is accepted. Other collections fall through to ReadRecord, which
        // refuses them because they are enumerable.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ReadList(value, type, resolver);
        return ReadRecord(value, type, resolver);
    }

    /// <summary>
    /// The field or settable property that a file sets under <paramref name="name"/>: public fields and
    /// fields marked <see cref="SerializeFieldAttribute"/>, and public properties with a public setter,
    /// declared on <paramref name="type"/> or its bases below <paramref name="stop"/>.
    /// </summary>
    public static MemberInfo? FindMember(Type type, string name, Type stop)
    {
        // Starts at the most derived class, so a member that hides a base member of the same name
        // wins. The stop type itself is not searched.
        for (Type? t = type; t is not null && t != stop && t != typeof(object); t = t.BaseType)
        {
            // The engine's own base classes end the search whatever stop is, so a file cannot set
            // members declared on them.
            if (t == typeof(Behaviour) || t == typeof(Component) || t == typeof(EngineObject))
                break;
            FieldInfo? field = t.GetField(name, Declared);
            // A field that IsCopied turns down does not end the search; a property of that name,
            // or a base class, may still match.
            if (field is not null && ObjectCopier.IsCopied(field))
                return field;
            // With NonPublic taken out and GetSetMethod asked without arguments, only a public
            // property with a public setter passes. Indexers are left out because Set supplies no
            // index.
            PropertyInfo? prop = t.GetProperty(name, Declared & ~BindingFlags.NonPublic);
            if (prop is not null && prop.GetIndexParameters().Length == 0 && prop.GetSetMethod() is not null)
                return prop;
        }
        return null;
    }

    /// <summary>
    /// Expects a member from FindMember, which returns only fields and properties; another kind
    /// would fail the cast.
    /// </summary>
    public static Type TypeOf(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    /// <summary>
    /// A struct target must arrive boxed: the write goes into that box, and the caller has to keep
    /// using the same box.
    /// </summary>
    public static void Set(MemberInfo member, object target, object? value)
    {
        if (member is FieldInfo f)
            f.SetValue(target, value);
        else
            ((PropertyInfo)member).SetValue(target, value);
    }

    /// <summary>
    /// Cuts the arity mark that reflection adds to generic names, so List`1 of Int32 reads as
    /// "List&lt;Int32&gt;" in messages.
    /// </summary>
    public static string Describe(Type type) => type.IsGenericType
        ? type.Name[..type.Name.IndexOf('`')] + "<" + string.Join(", ", type.GetGenericArguments().Select(Describe)) + ">"
        : type.Name;

    /// <summary>
    /// If both "ref" and "asset" are present, "ref" is used and "asset" is not looked at. Type
    /// names are looked up even without a resolver, so an unknown one is reported at the first
    /// check of the file.
    /// </summary>
    private static object? ReadReference(JsonElement value, Type type, IReferenceResolver? resolver)
    {
        if (value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.Object)
            throw Expected("{\"ref\": path} or {\"asset\": name}", value);
        if (value.TryGetProperty("ref", out JsonElement path))
        {
            if (path.ValueKind != JsonValueKind.String)
                throw Bad("\"ref\" must be a path text");
            Type? component = null;
            if (value.TryGetProperty("component", out JsonElement c))
            {
                string name = c.ValueKind == JsonValueKind.String ? c.GetString()! : throw Bad("\"component\" must be a type name");
                component = TypeRegistry.FindComponent(name) ?? throw Bad($"unknown component type \"{name}\"");
                // A GameObject field may name a component of another type; the resolver gets both
                // types and works out the object. For other fields the component has to fit the
                // field.
                if (!type.IsAssignableFrom(component) && type != typeof(GameObject))
                    throw Bad($"a {component.Name} is not a {Describe(type)}");
            }
            // Reached only after the checks above, so a null resolver skips the lookup and nothing
            // else. An empty path is passed on, unlike an empty asset name.
            return resolver?.ResolveObject(path.GetString()!, component, type);
        }
        if (value.TryGetProperty("asset", out JsonElement asset))
        {
            if (asset.ValueKind != JsonValueKind.String || asset.GetString()!.Length == 0)
                throw Bad("\"asset\" must be a name or package path");
            Type assetType = type;
            if (value.TryGetProperty("type", out JsonElement t))
            {
                string name = t.ValueKind == JsonValueKind.String ? t.GetString()! : throw Bad("\"type\" must be a type name");
                assetType = TypeRegistry.Find(name, typeof(EngineObject)) ?? throw Bad($"unknown asset type \"{name}\"");
                // The named type may narrow the field's type but not leave it: a Texture field can
                // ask for a Texture2D, while a SpriteMask is refused.
                if (!type.IsAssignableFrom(assetType))
                    throw Bad($"a {assetType.Name} is not a {Describe(type)}");
            }
            return resolver?.ResolveAsset(asset.GetString()!, assetType);
        }
        throw Expected("{\"ref\": path} or {\"asset\": name}", value);
    }

    private static object ReadEnum(JsonElement value, Type type)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            string name = value.GetString()!;
            if (!name.Any(char.IsAsciiDigit) && Enum.TryParse(type, name, ignoreCase: false, out object? result)
                && (Enum.IsDefined(type, result!) || type.IsDefined(typeof(FlagsAttribute), false)))
                return result!;
            throw Bad($"\"{name}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        // A whole number is converted directly, without a test against the declared names. A
        // fraction such as 1.5 fails TryGetInt64 and is refused below.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long n))
            return Enum.ToObject(type, n);
        throw Expected($"a name of {type.Name}", value);
    }

    private static object ReadNumber(JsonElement value, Type type)
    {
        if (value.ValueKind != JsonValueKind.Number)
            throw Expected("a number", value);
        // Each arm boxes the exact target type, which the unboxing cast in Floats relies on, and
        // gives null when the number does not fit: 300 for a Byte, or 1.5 for an Int32. The finite
        // tests catch numbers too large for the type, such as 1e40 for a Single, which may parse
        // as infinity.
        object? result = Type.GetTypeCode(type) switch
        {
            TypeCode.Byte => value.TryGetByte(out byte v) ? v : null,
            TypeCode.SByte => value.TryGetSByte(out sbyte v) ? v : null,
            TypeCode.Int16 => value.TryGetInt16(out short v) ? v : null,
            TypeCode.UInt16 => value.TryGetUInt16(out ushort v) ? v : null,
            TypeCode.Int32 => value.TryGetInt32(out int v) ? v : null,
            TypeCode.UInt32 => value.TryGetUInt32(out uint v) ? v : null,
            TypeCode.Int64 => value.TryGetInt64(out long v) ? v : null,
            TypeCode.UInt64 => value.TryGetUInt64(out ulong v) ? v : null,
            TypeCode.Single => value.TryGetSingle(out float v) && float.IsFinite(v) ? v : null,
            TypeCode.Double => value.TryGetDouble(out double v) && double.IsFinite(v) ? v : null,
            TypeCode.Decimal => value.TryGetDecimal(out decimal v) ? v : null,
            _ => throw Bad($"values of type {type.Name} are not supported"),
        };
        return result ?? throw Bad($"{value.GetRawText()} does not fit a {type.Name}");
    }

    /// <summary>
    /// Takes from min to max numbers and returns as many as were given, so callers that allow two
    /// lengths must look at the result's length. The shape is only text for the error.
    /// </summary>
    private static float[] Floats(JsonElement value, int min, int max, string shape)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < min || value.GetArrayLength() > max)
            throw Expected(shape, value);
        var result = new float[value.GetArrayLength()];
        int i = 0;
        foreach (JsonElement e in value.EnumerateArray())
            result[i++] = (float)ReadNumber(e, typeof(float));
        return result;
    }

    private static Color ReadColor(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            string s = value.GetString()!;
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint hex))
            {
                // Six digits carry no alpha, so they move up one byte and get full alpha.
                // "#FF8000" parses as 0x00FF8000 and becomes 0xFF8000FF, which is red 255, green
                // 128, blue 0, alpha 255.
                if (s.Length == 7)
                    hex = (hex << 8) | 0xFF;
                return new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            }
            throw Bad($"\"{s}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        float[] f = Floats(value, 3, 4, "a colour [r, g, b(, a)] or \"#RRGGBB\"");
        // Array components are passed on without clamping; a missing fourth one means opaque.
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    private static Array ReadArray(JsonElement value, Type type, IReferenceResolver? resolver)
    {
        // Arrays of higher rank, such as int[,], are refused. Arrays of arrays have rank one and
        // are read by recursion.
        if (value.ValueKind != JsonValueKind.Array || type.GetArrayRank() != 1)
            throw Expected("an array", value);
        Type element = type.GetElementType()!;
        Array result = Array.CreateInstance(element, value.GetArrayLength());
        int i = 0;
        foreach (JsonElement e in value.EnumerateArray())
            result.SetValue(Read(e, element, resolver), i++);
        return result;
    }

    private static IList ReadList(JsonElement value, Type type, IReferenceResolver? resolver)
    {
        if (value.ValueKind != JsonValueKind.Array)
            throw Expected("an array", value);
        Type element = type.GetGenericArguments()[0];
        var result = (IList)Activator.CreateInstance(type)!;
        // Elements are added in file order through the untyped IList, which accepts the boxed
        // values Read returns.
        foreach (JsonElement e in value.EnumerateArray())
            result.Add(Read(e, element, resolver));
        return result;
    }

    private static object ReadRecord(JsonElement value, Type type, IReferenceResolver? resolver)
    {
        // A record is a struct, or a concrete class with a public parameterless constructor.
        // Enumerable types are turned away here so that a dictionary or set is reported as
        // unsupported instead of being filled as if it were a record.
        bool plain = type != typeof(object) && !type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type)
            && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);
        if (!plain)
            throw Bad($"values of type {Describe(type)} are not supported");
        if (value.ValueKind != JsonValueKind.Object)
            throw Expected($"an object of {type.Name}", value);
        // Kept as object on purpose: a struct stays in one box that the writes below change,
        // whereas an unboxed local would be copied for each write. Members the file does not name
        // keep the values they have after construction.
        object record = Activator.CreateInstance(type)!;
        foreach (JsonProperty p in value.EnumerateObject())
        {
            // An unknown name is an error, so a misspelt field is not silently ignored. If a name
            // occurs twice, both are written in order and the later value stays.
            MemberInfo member = FindMember(type, p.Name, typeof(object)) ?? throw Bad($"{type.Name} has no field \"{p.Name}\"");
            try
            {
                Set(member, record, Read(p.Value, TypeOf(member), resolver));
            }
            catch (FieldValueException ex)
            {
                // Nested records each add their own prefix on the way out, giving messages like
                // "Outer.inner: Inner.size: expected a number, got true".
                throw Bad($"{type.Name}.{p.Name}: {ex.Message}");
            }
        }
        return record;
    }

    private static FieldValueException Bad(string message) => new(message);

    private static FieldValueException Expected(string what, JsonElement got)
    {
        string raw = got.GetRawText();
        // A wrong value can be a whole nested object, so the message quotes at most its first 40
        // characters.
        if (raw.Length > 40)
            raw = raw[..40] + "...";
        return new FieldValueException($"expected {what}, got {raw}");
    }
}
