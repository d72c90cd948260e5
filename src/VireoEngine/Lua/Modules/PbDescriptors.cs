/*
 * Turns the bytes of a serialised descriptor set into message, field and enum objects that the
 * codec looks up by full name. ReadSet walks the set and hands each file to ReadFile, which
 * gathers the type blobs first and then passes them to ReadEnum and the recursive ReadMessage,
 * where ReadField builds the fields. Results go into the two dictionaries the caller supplies, and
 * a later type replaces an earlier one of the same full name. References between types stay as
 * names here; PbModule fills LinkedIn, Message and Enum when a field is used.
 */
namespace VireoEngine.Lua.Modules;

/// <summary>The field types of a field descriptor, as numbered in descriptor.proto.</summary>
internal enum FieldType
{
    /// <summary>
    /// Numbering starts at 1, so a field whose descriptor gave no type keeps the value 0 and fails
    /// the range check in ReadField.
    /// </summary>
    Double = 1,
    Float = 2,
    Int64 = 3,
    UInt64 = 4,
    Int32 = 5,
    Fixed64 = 6,
    Fixed32 = 7,
    Bool = 8,
    String = 9,
    Group = 10,
    Message = 11,
    Bytes = 12,
    UInt32 = 13,
    Enum = 14,
    SFixed32 = 15,
    SFixed64 = 16,
    SInt32 = 17,
    SInt64 = 18,
}

/// <summary>The labels of a field descriptor, as numbered in descriptor.proto.</summary>
internal enum FieldLabel
{
    Optional = 1,
    Required = 2,
    /// <summary>
    /// The one label the codec tests for; Optional and Required fields both take the singular path.
    /// </summary>
    Repeated = 3,
}

/// <summary>
/// A message type with two views of its fields: Fields keeps descriptor order and drives encoding
/// and the filling of defaults, ByNumber finds the field for a tag read from the wire.
/// </summary>
internal sealed class PbMessage(string fullName, bool proto3, bool mapEntry, List<string> oneofs)
{
    private readonly List<string> _oneofs = oneofs;

    public string FullName { get; } = fullName;
    public bool Proto3 { get; } = proto3;
    public bool MapEntry { get; } = mapEntry;
    public List<PbField> Fields { get; } = [];
    public Dictionary<int, PbField> ByNumber { get; } = [];

    /// <summary>
    /// Used for error text, so an index with no declaration gives a placeholder such as "#3"
    /// instead of throwing.
    /// </summary>
    public string OneofName(int index) => index >= 0 && index < _oneofs.Count ? _oneofs[index] : "#" + index;

    public void Add(PbField f)
    {
        Fields.Add(f);
        // If two fields share a number, the later one wins here while Fields keeps both. Fill both
        // collections through this method so they stay in step.
        ByNumber[f.Number] = f;
    }
}

/// <summary>
/// One field of a message. ReadField sets the descriptor part once; LinkedIn, Message and Enum are
/// a cache that PbModule.Linked rewrites after types are loaded or cleared, so read those two only
/// after calling Linked.
/// </summary>
internal sealed class PbField
{
    public string Name = string.Empty;
    /// <summary>
    /// Full name of the declaring message, the innermost scope from which a relative TypeName is
    /// searched.
    /// </summary>
    public string Owner = string.Empty;
    public int Number;
    public FieldLabel Label = FieldLabel.Optional;
    public FieldType Type;
    /// <summary>
    /// Name as written in the descriptor: a leading '.' marks it fully qualified, otherwise it is
    /// relative to Owner. Null for a field that refers to no type.
    /// </summary>
    public string? TypeName;
    public bool Packed;
    /// <summary>
    /// Index into the message's oneof declarations; -1 means the field belongs to none, so 0 is a
    /// real oneof.
    /// </summary>
    public int Oneof = -1;
    public bool Proto3Optional;
    /// <summary>
    /// True when decoding must put a default value in the table for a field missing from the wire.
    /// </summary>
    public bool Proto3Default;
    // Message and Enum hold the types found by name when the module's type set had this generation.
    public int LinkedIn;
    public PbMessage? Message;
    public PbEnum? Enum;

    /// <summary>
    /// Packing joins values with no tag between them, which works for numbers, booleans and enums;
    /// the four excluded types need a length or an end marker of their own.
    /// </summary>
    public static bool IsPackable(FieldType type) => type is not (FieldType.String or FieldType.Group or FieldType.Message or FieldType.Bytes);

    /// <summary>
    /// The wire type a single value of this type carries. The last arm covers the integer types not
    /// named above it, Bool and Enum. A packed run is length-delimited whatever this returns.
    /// </summary>
    public static WireType WireOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireType.Fixed32,
        FieldType.String or FieldType.Message or FieldType.Bytes => WireType.LengthDelimited,
        FieldType.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };
}

/// <summary>
/// An enum type with lookups both ways: names to numbers for encoding, numbers to names for
/// decoding.
/// </summary>
internal sealed class PbEnum
{
    public string FullName = string.Empty;
    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> ByNumber { get; } = [];
    /// <summary>
    /// Number of the value declared first, which PbModule.PushDefault uses as the enum's default.
    /// </summary>
    public int First { get; private set; }

    public void Add(string name, int number)
    {
        // Must be tested before the name is stored, since an empty ByName is what marks the first
        // value.
        if (ByName.Count == 0)
            First = number;
        ByName[name] = number;
        // Aliases keep the first name: after adding A = 1 and then B = 1, both names encode to 1,
        // but 1 decodes to A.
        ByNumber.TryAdd(number, name);
    }
}

/// <summary>
/// Reads the message and enum types of a serialised FileDescriptorSet, by full name without the leading '.'.
/// Bad descriptors throw <see cref="PbException"/>; fields find their types by name later, when used.
/// </summary>
internal static class PbDescriptorReader
{
    /// <summary>
    /// Adds to the dictionaries as it goes, so a set that fails part way leaves the types read so
    /// far in them. PbModule.Load passes empty ones and merges only on success.
    /// </summary>
    public static void ReadSet(ReadOnlySpan<byte> data, Dictionary<string, PbMessage> messages, Dictionary<string, PbEnum> enums)
    {
        var reader = new PbReader(data);
        while (!reader.End)
        {
            (int number, WireType wire) = reader.Tag();
            if (number == SetField.File && wire == WireType.LengthDelimited)
                ReadFile(reader.Bytes(), messages, enums);
            else
                reader.Skip(number, wire);
        }
    }

    private static void ReadFile(ReadOnlySpan<byte> data, Dictionary<string, PbMessage> messages, Dictionary<string, PbEnum> enums)
    {
        string package = string.Empty;
        bool proto3 = false;
        var reader = new PbReader(data);
        // Types are held back until the whole file is read, because the package and syntax they
        // depend on may come later in the bytes. The blobs are copied to arrays since a list
        // cannot hold spans.
        var messageBlobs = new List<byte[]>();
        var enumBlobs = new List<byte[]>();
        while (!reader.End)
        {
            (int number, WireType wire) = reader.Tag();
            switch (number)
            {
                case FileField.Package when wire == WireType.LengthDelimited: package = reader.String(); break;
                case FileField.MessageType when wire == WireType.LengthDelimited: messageBlobs.Add(reader.Bytes().ToArray()); break;
                case FileField.EnumType when wire == WireType.LengthDelimited: enumBlobs.Add(reader.Bytes().ToArray()); break;
                // Any other syntax string, or none, leaves the proto2 rules in force.
                case FileField.Syntax when wire == WireType.LengthDelimited: proto3 = reader.String() == "proto3"; break;
                default: reader.Skip(number, wire); break;
            }
        }
        // Prefix for top-level names: package "a.b" gives "a.b.", so message M becomes "a.b.M";
        // without a package the name stands alone.
        string scope = package.Length == 0 ? string.Empty : package + ".";
        foreach (byte[] blob in enumBlobs)
            ReadEnum(blob, scope, enums);
        foreach (byte[] blob in messageBlobs)
            ReadMessage(blob, scope, proto3, messages, enums, 0);
    }

    private static void ReadMessage(ReadOnlySpan<byte> data, string scope, bool proto3, Dictionary<string, PbMessage> messages, Dictionary<string, PbEnum> enums, int depth)
    {
        // Each nested type costs a recursive call, so the limit ends hostile or broken nesting
        // with an exception that can be caught, which a .NET stack overflow cannot. Depths 0 to 99
        // pass.
        if (depth >= PbModule.MaxDepth)
            throw new PbException("message types nested too deep in the descriptor set");
        var reader = new PbReader(data);
        string name = string.Empty;
        // Fields and nested types wait for the same reason as in ReadFile: their owner and scope
        // need the message name, which may follow them.
        var fields = new List<byte[]>();
        var nested = new List<byte[]>();
        var nestedEnums = new List<byte[]>();
        var oneofs = new List<string>();
        bool mapEntry = false;
        while (!reader.End)
        {
            (int number, WireType wire) = reader.Tag();
            switch (number)
            {
                case MessageField.Name when wire == WireType.LengthDelimited: name = reader.String(); break;
                case MessageField.Field when wire == WireType.LengthDelimited: fields.Add(reader.Bytes().ToArray()); break;
                case MessageField.NestedType when wire == WireType.LengthDelimited: nested.Add(reader.Bytes().ToArray()); break;
                case MessageField.EnumType when wire == WireType.LengthDelimited: nestedEnums.Add(reader.Bytes().ToArray()); break;
                case MessageField.Options when wire == WireType.LengthDelimited:
                    var options = new PbReader(reader.Bytes());
                    while (!options.End)
                    {
                        (int n, WireType w) = options.Tag();
                        // This mark is how the codec tells a map field from an ordinary repeated
                        // message field.
                        if (n == MessageOptionsField.MapEntry && w == WireType.Varint) mapEntry = options.Varint() != 0;
                        else options.Skip(n, w);
                    }
                    break;
                // A declaration without a name is still added, so that positions in the list go on
                // matching the OneofIndex of the fields.
                case MessageField.OneofDecl when wire == WireType.LengthDelimited: oneofs.Add(ReadOneofName(reader.Bytes())); break;
                default: reader.Skip(number, wire); break;
            }
        }
        if (name.Length == 0)
            throw new PbException("message without a name in the descriptor set");
        var message = new PbMessage(scope + name, proto3, mapEntry, oneofs);
        foreach (byte[] f in fields)
            message.Add(ReadField(f, proto3, message.FullName));
        messages[message.FullName] = message;
        foreach (byte[] e in nestedEnums)
            ReadEnum(e, message.FullName + ".", enums);
        // Nested types take the parent's full name as scope: Inner inside "a.Outer" is stored as
        // "a.Outer.Inner".
        foreach (byte[] n in nested)
            ReadMessage(n, message.FullName + ".", proto3, messages, enums, depth + 1);
    }

    private static string ReadOneofName(ReadOnlySpan<byte> data)
    {
        var reader = new PbReader(data);
        string name = string.Empty;
        while (!reader.End)
        {
            (int number, WireType wire) = reader.Tag();
            if (number == OneofField.Name && wire == WireType.LengthDelimited) name = reader.String();
            else reader.Skip(number, wire);
        }
        return name;
    }

    private static PbField ReadField(ReadOnlySpan<byte> data, bool proto3, string owner)
    {
        var reader = new PbReader(data);
        var f = new PbField { Owner = owner };
        // Null means the option was not given, which differs from an explicit false when the
        // default is worked out below.
        bool? packed = null;
        while (!reader.End)
        {
            (int number, WireType wire) = reader.Tag();
            switch (number)
            {
                case FieldField.Name when wire == WireType.LengthDelimited: f.Name = reader.String(); break;
                case FieldField.Number when wire == WireType.Varint: f.Number = (int)reader.Varint(); break;
                case FieldField.Label when wire == WireType.Varint: f.Label = (FieldLabel)(int)reader.Varint(); break;
                case FieldField.Type when wire == WireType.Varint: f.Type = (FieldType)(int)reader.Varint(); break;
                case FieldField.TypeName when wire == WireType.LengthDelimited: f.TypeName = reader.String(); break;
                case FieldField.Options when wire == WireType.LengthDelimited:
                    var options = new PbReader(reader.Bytes());
                    while (!options.End)
                    {
                        (int n, WireType w) = options.Tag();
                        if (n == FieldOptionsField.Packed && w == WireType.Varint) packed = options.Varint() != 0;
                        else options.Skip(n, w);
                    }
                    break;
                case FieldField.OneofIndex when wire == WireType.Varint: f.Oneof = (int)reader.Varint(); break;
                case FieldField.Proto3Optional when wire == WireType.Varint: f.Proto3Optional = reader.Varint() != 0; break;
                default: reader.Skip(number, wire); break;
            }
        }
        // Runs after the loop because the parts may arrive in any order; a field without a name, a
        // positive number or a known type could not be encoded or looked up.
        if (f.Name.Length == 0 || f.Number <= 0 || f.Type is < FieldType.Double or > FieldType.SInt64)
            throw new PbException($"bad field '{f.Name}' in the descriptor set");
        // A repeated int32 without the option is packed under proto3 and unpacked under proto2;
        // packed = false turns it off in proto3 as well.
        f.Packed = f.Label == FieldLabel.Repeated && PbField.IsPackable(f.Type) && (packed ?? proto3);
        // Covers singular proto3 fields whose absence cannot be told from a default value.
        // Optional fields, oneof members and messages do track presence, so they stay absent from
        // the decoded table.
        f.Proto3Default = proto3 && f.Label != FieldLabel.Repeated && !f.Proto3Optional && f.Oneof < 0
            && f.Type != FieldType.Message && f.Type != FieldType.Group;
        return f;
    }

    private static void ReadEnum(ReadOnlySpan<byte> data, string scope, Dictionary<string, PbEnum> enums)
    {
        var reader = new PbReader(data);
        string name = string.Empty;
        var e = new PbEnum();
        while (!reader.End)
        {
            (int number, WireType wire) = reader.Tag();
            if (number == EnumField.Name && wire == WireType.LengthDelimited)
            {
                name = reader.String();
            }
            else if (number == EnumField.Value && wire == WireType.LengthDelimited)
            {
                var v = new PbReader(reader.Bytes());
                string valueName = string.Empty;
                // A value entry without a number counts as 0.
                int value = 0;
                while (!v.End)
                {
                    (int n, WireType w) = v.Tag();
                    // Each value has its own reader, so its name and number may come in either
                    // order before Add is called.
                    if (n == EnumValueField.Name && w == WireType.LengthDelimited) valueName = v.String();
                    else if (n == EnumValueField.Number && w == WireType.Varint) value = (int)v.Varint();
                    else v.Skip(n, w);
                }
                e.Add(valueName, value);
            }
            else
            {
                reader.Skip(number, wire);
            }
        }
        // Set after the loop because the name may follow the values.
        e.FullName = scope + name;
        enums[e.FullName] = e;
    }

    // The field numbers of descriptor.proto's messages that the reader uses.

    private static class SetField
    {
        public const int File = 1;
    }

    private static class FileField
    {
        public const int Package = 2;
        public const int MessageType = 4;
        public const int EnumType = 5;
        public const int Syntax = 12;
    }

    private static class MessageField
    {
        public const int Name = 1;
        public const int Field = 2;
        public const int NestedType = 3;
        public const int EnumType = 4;
        public const int Options = 7;
        public const int OneofDecl = 8;
    }

    /// <summary>
    /// Matched against the reader of the options submessage, so 7 here does not clash with Options
    /// = 7 in MessageField.
    /// </summary>
    private static class MessageOptionsField
    {
        public const int MapEntry = 7;
    }

    private static class FieldField
    {
        public const int Name = 1;
        public const int Number = 3;
        public const int Label = 4;
        public const int Type = 5;
        public const int TypeName = 6;
        public const int Options = 8;
        public const int OneofIndex = 9;
        public const int Proto3Optional = 17;
    }

    /// <summary>
    /// Also read from a nested options reader, apart from the numbers in FieldField.
    /// </summary>
    private static class FieldOptionsField
    {
        public const int Packed = 2;
    }

    private static class OneofField
    {
        public const int Name = 1;
    }

    private static class EnumField
    {
        public const int Name = 1;
        public const int Value = 2;
    }

    private static class EnumValueField
    {
        public const int Name = 1;
        public const int Number = 2;
    }
}
