/*
 * Builds closed generic types at run time from Type arguments and creates instances or delegates
 * of them. The four public delegate creators all end in the private CreateDelegate, which finds
 * the method by reflection and asks a type maker, for either the Action or the Callback family,
 * which delegate type to bind it to. The extension classes at the end give a null test for engine
 * objects and writer methods whose names fix the width of the value.
 */
using System.Collections;
using System.Reflection;
using VireoEngine;

/// <summary>Generic collections, arrays and typed delegates made by reflection, for scripts that cannot name generic types.</summary>
public static class OrviHelper
{
    /// <summary>
    /// The one step in which the action and callback creators differ, passed to CreateDelegate as a
    /// parameter.
    /// </summary>
    public delegate Type MakeGenericDelegateType(Type[]? paramTypes);

    /// <summary>
    /// Both Instance and Static are needed, since one search serves the target and the type-only
    /// creators. NonPublic also lets private methods declared on the searched type be found.
    /// </summary>
    private const BindingFlags AnyMethod = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Returns the component already there and adds one only when the lookup gives null, so
    /// repeated calls do not stack copies.
    /// </summary>
    public static Component AddMissingComponent(this GameObject go, Type cmpType)
    {
        return go.GetComponent(cmpType) ?? go.AddComponent(cmpType);
    }

    public static Array CreateArrayInstance(Type itemType, int itemCount) => Array.CreateInstance(itemType, itemCount);

    /// <summary>
    /// The result is a real List of the item type seen through IList, so adding an item of another
    /// type throws an ArgumentException.
    /// </summary>
    public static IList CreateListInstance(Type itemType) => (IList)Activator.CreateInstance(MakeGenericListType(itemType))!;

    public static IDictionary CreateDictionaryInstance(Type keyType, Type valueType) =>
        (IDictionary)Activator.CreateInstance(MakeGenericDictionaryType(keyType, valueType))!;

    public static Type MakeGenericListType(Type itemType) => typeof(List<>).MakeGenericType(itemType);

    public static Type MakeGenericDictionaryType(Type keyType, Type valueType) => typeof(Dictionary<,>).MakeGenericType(keyType, valueType);

    /// <summary>
    /// Array order becomes type argument order: int and string give Action&lt;int, string&gt;. Null
    /// or an empty array gives the plain Action, and five or more types throw.
    /// </summary>
    public static Type MakeGenericActionType(Type[]? paramTypes)
    {
        // Handled apart because the plain Action is not generic and MakeGenericType would fail on
        // it.
        if (paramTypes is null || paramTypes.Length == 0)
            return typeof(Action);
        return paramTypes.Length switch
        {
            1 => typeof(Action<>).MakeGenericType(paramTypes),
            2 => typeof(Action<,>).MakeGenericType(paramTypes),
            3 => typeof(Action<,,>).MakeGenericType(paramTypes),
            4 => typeof(Action<,,,>).MakeGenericType(paramTypes),
            _ => throw new ArgumentException("an action type takes at most 4 parameter types", nameof(paramTypes)),
        };
    }

    /// <summary>
    /// The limit is three, one less than for actions, because the Callback family ends there. Use
    /// these types for Messenger listeners, as its broadcasts do not accept an Action.
    /// </summary>
    public static Type MakeGenericCallbackType(Type[]? paramTypes)
    {
        if (paramTypes is null || paramTypes.Length == 0)
            return typeof(Callback);
        return paramTypes.Length switch
        {
            1 => typeof(Callback<>).MakeGenericType(paramTypes),
            2 => typeof(Callback<,>).MakeGenericType(paramTypes),
            3 => typeof(Callback<,,>).MakeGenericType(paramTypes),
            _ => throw new ArgumentException("a callback type takes at most 3 parameter types", nameof(paramTypes)),
        };
    }

    /// <summary>
    /// Passes no target object, so it is meant for static methods of the type.
    /// </summary>
    public static Delegate CreateActionDelegate(Type type, string methodName, params Type[]? paramTypes) =>
        CreateDelegate(type, null, methodName, paramTypes, MakeGenericActionType);

    /// <summary>
    /// Searches the runtime type of the target, not the type it is declared as at the call, so a
    /// null target fails here.
    /// </summary>
    public static Delegate CreateActionDelegate(object target, string methodName, params Type[]? paramTypes) =>
        CreateDelegate(target.GetType(), target, methodName, paramTypes, MakeGenericActionType);

    public static Delegate CreateCallbackDelegate(Type type, string methodName, params Type[]? paramTypes) =>
        CreateDelegate(type, null, methodName, paramTypes, MakeGenericCallbackType);

    public static Delegate CreateCallbackDelegate(object target, string methodName, params Type[]? paramTypes) =>
        CreateDelegate(target.GetType(), target, methodName, paramTypes, MakeGenericCallbackType);

    private static Delegate CreateDelegate(Type type, object? target, string methodName, Type[]? paramTypes, MakeGenericDelegateType maker)
    {
        // With parameter types given, the matching overload is picked. Without them the search is
        // by name alone, and a name with several overloads throws AmbiguousMatchException.
        MethodInfo? method = paramTypes is { Length: > 0 }
            ? type.GetMethod(methodName, AnyMethod, null, paramTypes, null)
            : type.GetMethod(methodName, AnyMethod);
        if (method is null)
            throw new MissingMethodException(type.FullName, methodName);
        // Both families return void, so binding a method that returns a value throws an
        // ArgumentException in the next step.
        Type delegateType = maker(paramTypes);
        // A static method is bound without the target, even when the caller passed one.
        return method.IsStatic ? Delegate.CreateDelegate(delegateType, method) : Delegate.CreateDelegate(delegateType, target, method);
    }
}

public static class VireoEngineObjectExtention
{
    /// <summary>
    /// As an extension method it can be called on a null reference. It also answers true for an
    /// object that still has a reference but has been destroyed.
    /// </summary>
    public static bool IsNull(this EngineObject? o) => o is null || o.IsDestroyed;
}

/// <summary>Writes by explicit width, since script numbers have none.</summary>
public static class BinaryWriterExtentions
{
    /// <summary>
    /// The method name decides the bytes: the number 1 becomes the single byte 01 through
    /// WriteByte, but 01 00 00 00 through WriteInt, as BinaryWriter is little-endian. The reader
    /// must use the same widths in the same order.
    /// </summary>
    public static void WriteBool(this BinaryWriter binaryWriter, bool value) => binaryWriter.Write(value);
    public static void WriteByte(this BinaryWriter binaryWriter, byte value) => binaryWriter.Write(value);
    public static void WriteSbyte(this BinaryWriter binaryWriter, sbyte value) => binaryWriter.Write(value);
    /// <summary>
    /// Characters go through the writer's encoding, so the byte count depends on the character;
    /// with UTF-8, A takes one byte and é takes two.
    /// </summary>
    public static void WriteChar(this BinaryWriter binaryWriter, char value) => binaryWriter.Write(value);
    public static void WriteChars(this BinaryWriter binaryWriter, char[] value) => binaryWriter.Write(value);
    public static void WriteChars(this BinaryWriter binaryWriter, char[] value, int index, int count) => binaryWriter.Write(value, index, count);
    public static void WriteShort(this BinaryWriter binaryWriter, short value) => binaryWriter.Write(value);
    public static void WriteUShort(this BinaryWriter binaryWriter, ushort value) => binaryWriter.Write(value);
    public static void WriteInt(this BinaryWriter binaryWriter, int value) => binaryWriter.Write(value);
    public static void WriteUInt(this BinaryWriter binaryWriter, uint value) => binaryWriter.Write(value);
    public static void WriteLong(this BinaryWriter binaryWriter, long value) => binaryWriter.Write(value);
    public static void WriteULong(this BinaryWriter binaryWriter, ulong value) => binaryWriter.Write(value);
    public static void WriteFloat(this BinaryWriter binaryWriter, float value) => binaryWriter.Write(value);
    public static void WriteDouble(this BinaryWriter binaryWriter, double value) => binaryWriter.Write(value);
    public static void WriteDecimal(this BinaryWriter binaryWriter, decimal value) => binaryWriter.Write(value);
    /// <summary>
    /// Puts the encoded byte length in front of the text, which lets BinaryReader.ReadString find
    /// its end.
    /// </summary>
    public static void WriteString(this BinaryWriter binaryWriter, string value) => binaryWriter.Write(value);
    /// <summary>
    /// Writes the raw bytes with no length in front, so the reader must learn the size some other
    /// way.
    /// </summary>
    public static void WriteBuffer(this BinaryWriter binaryWriter, byte[] buffer) => binaryWriter.Write(buffer);
    public static void WriteBuffer(this BinaryWriter binaryWriter, byte[] buffer, int index, int count) => binaryWriter.Write(buffer, index, count);
}
