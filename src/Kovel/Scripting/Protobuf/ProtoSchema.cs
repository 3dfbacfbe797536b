/*
 * Turns a serialised descriptor set into the message and enum types that one Lua state can look up
 * by name. Load parses the set and builds the new types in staging dictionaries, resolves type
 * references against staged and existing types together, and only then merges them, links the
 * fields and interns names in the Lua registry. AddMessage and AddEnum do the building, while
 * ParseDefault and Unescape turn default text into values. The stored references belong to the
 * registry of the state given to Load, so later loads must pass a state that shares it.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;

namespace Kovel.Scripting.Protobuf;

/// <summary>
/// The message and enum types one Lua state has loaded. Loading is all or nothing: a descriptor set
/// whose types do not resolve leaves the schema as it was. A later load replaces types of the same name.
/// </summary>
internal sealed class ProtoSchema
{
    private readonly Dictionary<string, ProtoMessage> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ProtoEnum> _enums = new(StringComparer.Ordinal);
    /// <summary>
    /// These views over the two dictionaries accept a span as key, so a lookup needs no string. The
    /// ordinal comparer supports this, and the dictionaries are never replaced, so the views stay
    /// current.
    /// </summary>
    private readonly Dictionary<string, ProtoMessage>.AlternateLookup<ReadOnlySpan<char>> _messageLookup;
    private readonly Dictionary<string, ProtoEnum>.AlternateLookup<ReadOnlySpan<char>> _enumLookup;

    public ProtoSchema()
    {
        _messageLookup = _messages.GetAlternateLookup<ReadOnlySpan<char>>();
        _enumLookup = _enums.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public int MessageCount => _messages.Count;

    /// <summary>Finds a message by its full name (a leading dot is allowed) without allocating for short names.</summary>
    public ProtoMessage? FindMessage(ReadOnlySpan<byte> utf8Name) => Find(utf8Name, _messageLookup);

    public ProtoEnum? FindEnum(ReadOnlySpan<byte> utf8Name) => Find(utf8Name, _enumLookup);

    private static T? Find<T>(ReadOnlySpan<byte> utf8Name, Dictionary<string, T>.AlternateLookup<ReadOnlySpan<char>> lookup) where T : class
    {
        if (utf8Name.Length > 0 && utf8Name[0] == (byte)'.') utf8Name = utf8Name[1..];
        if (utf8Name.Length > 512) return lookup.TryGetValue(Encoding.UTF8.GetString(utf8Name), out var slow) ? slow : null;
        // UTF-8 never yields more UTF-16 chars than it has bytes, so one char per byte is enough,
        // and the check above caps the stack use at 512 chars.
        Span<char> chars = stackalloc char[utf8Name.Length];
        if (!Encoding.UTF8.TryGetChars(utf8Name, chars, out int count)) return null;
        return lookup.TryGetValue(chars[..count], out var found) ? found : null;
    }

    /// <summary>Loads the types of a serialised FileDescriptorSet; throws <see cref="ProtoException"/> when it is unusable.</summary>
    public int Load(Lua state, byte[] descriptorSet)
    {
        FileDescriptorSet set;
        try { set = FileDescriptorSet.Parser.ParseFrom(descriptorSet); }
        catch (InvalidProtocolBufferException e) { throw new ProtoException("the bytes are not a FileDescriptorSet: " + e.Message); }

        // New types are staged here first, so a set rejected while it is being built or resolved
        // has not touched _messages or _enums.
        var messages = new Dictionary<string, ProtoMessage>(StringComparer.Ordinal);
        var enums = new Dictionary<string, ProtoEnum>(StringComparer.Ordinal);
        foreach (var file in set.File)
        {
            bool proto3 = file.Syntax switch
            {
                "" or "proto2" => false,
                "proto3" => true,
                _ => throw new ProtoException($"{file.Name}: syntax '{file.Syntax}' is not supported (proto2 and proto3 are)"),
            };
            // Package a.b gives the prefix "a.b.", so message M becomes a.b.M and an enum E inside
            // it becomes a.b.M.E.
            string prefix = file.Package.Length == 0 ? "" : file.Package + ".";
            foreach (var e in file.EnumType) AddEnum(enums, prefix, e, proto3);
            foreach (var m in file.MessageType) AddMessage(messages, enums, prefix, m, proto3);
        }

        // Resolve against the union, new types first, before anything is committed.
        ProtoMessage? Message(string name) => messages.GetValueOrDefault(name) ?? _messages.GetValueOrDefault(name);
        ProtoEnum? Enum(string name) => enums.GetValueOrDefault(name) ?? _enums.GetValueOrDefault(name);
        var all = new List<ProtoMessage>(messages.Values);
        // Messages kept from earlier loads are resolved again, because their fields may refer to a
        // type being replaced: if A stays and B is reloaded, A's field must move to the new B.
        foreach (var (name, old) in _messages) if (!messages.ContainsKey(name)) all.Add(old);
        // Links wait here until the checks are done; each entry carries either a message or an
        // enum, never both.
        var links = new List<(ProtoField Field, ProtoMessage? Message, ProtoEnum? Enum)>();
        foreach (var message in all)
        {
            foreach (var field in message.Fields)
            {
                if (field.TypeName == null) continue;
                string target = field.TypeName.TrimStart('.');
                if (field.Type is ProtoFieldType.Message or ProtoFieldType.Group)
                {
                    var resolved = Message(target) ?? throw new ProtoException($"{message.FullName}.{field.Name}: unknown message type '{target}'");
                    // The linking step takes fields 1 and 2 of the entry as MapKey and MapValue.
                    // Without this check a missing key would leave MapKey null, and IsMap would
                    // then be false.
                    if (field.Repeated && resolved.IsMapEntry && !IsUsableMapEntry(resolved))
                        throw new ProtoException($"{message.FullName}.{field.Name}: map entry {resolved.FullName} needs a scalar key field 1 and a value field 2");
                    links.Add((field, resolved, null));
                }
                else if (field.Type == ProtoFieldType.Enum)
                    links.Add((field, null, Enum(target) ?? throw new ProtoException($"{message.FullName}.{field.Name}: unknown enum type '{target}'")));
            }
        }
        // ParseDefault leaves enum defaults as text because the enum may not be known yet. A name
        // the enum lacks throws here, before the commit. The loop above has already shown that the
        // type exists, hence the null-forgiving operator.
        foreach (var message in messages.Values)
            foreach (var field in message.Fields)
                if (field.DefaultText != null && field.Type == ProtoFieldType.Enum)
                {
                    var target = Enum(field.TypeName!.TrimStart('.'))!;
                    if (!target.Numbers.ContainsKey(field.DefaultText))
                        throw new ProtoException($"{message.FullName}.{field.Name}: default '{field.DefaultText}' is not a value of {target.FullName}");
                }

        // Commit.
        foreach (var (name, message) in messages)
        {
            if (_messages.TryGetValue(name, out var old)) Release(state, old);
            _messages[name] = message;
        }
        foreach (var (name, e) in enums)
        {
            if (_enums.TryGetValue(name, out var old)) Release(state, old);
            _enums[name] = e;
        }
        foreach (var (field, message, e) in links)
        {
            field.Message = message;
            field.Enum = e;
            if (field.Repeated && message is { IsMapEntry: true })
            {
                field.MapKey = message.Find(1);
                field.MapValue = message.Find(2);
            }
            // An enum field without default text falls back by kind: a closed enum whose first
            // value is 1 gives 1, an open one gives 0. The result is boxed as int, while the other
            // integer defaults are boxed as long.
            if (field.Type == ProtoFieldType.Enum)
                field.DefaultValue = field.DefaultText != null ? e!.Numbers[field.DefaultText] : e!.Closed ? e.FirstNumber : 0;
        }
        foreach (var message in messages.Values)
            foreach (var field in message.Fields)
                field.NameRef = Intern(state, field.Name);
        foreach (var e in enums.Values)
            foreach (var (number, name) in e.Names)
                e.NameRefs[number] = Intern(state, name);
        // Defaults tables mention enum names and nested types, so every one is rebuilt on first use.
        foreach (var message in _messages.Values)
        {
            // Freed and zeroed together: 0 marks the table as not built, and a stale number could
            // later name another registry entry.
            if (message.DefaultsRef != 0) state.Unref(LuaRegistry.Index, message.DefaultsRef);
            message.DefaultsRef = 0;
        }
        return messages.Count;
    }

    /// <summary>
    /// A key with a type name is refused, which rules out enums and messages, since AddMessage
    /// insists that those carry one. The value may be a message or an enum, but neither repeated
    /// nor a group.
    /// </summary>
    private static bool IsUsableMapEntry(ProtoMessage entry)
    {
        var key = entry.Find(1);
        var value = entry.Find(2);
        return key is { Repeated: false, TypeName: null } && key.Type is not (ProtoFieldType.Float or ProtoFieldType.Double or ProtoFieldType.Bytes)
            && value is { Repeated: false } && value.Type != ProtoFieldType.Group;
    }

    /// <summary>
    /// Ref pops the pushed string and stores it in the registry, which keeps it from being
    /// collected until Unref. The caller owns the returned reference.
    /// </summary>
    private static int Intern(Lua state, string text)
    {
        LuaBytes.Push(state, Encoding.UTF8.GetBytes(text));
        return state.Ref(LuaRegistry.Index);
    }

    private static void Release(Lua state, ProtoMessage message)
    {
        foreach (var field in message.Fields)
            if (field.NameRef != 0) state.Unref(LuaRegistry.Index, field.NameRef);
    }

    private static void Release(Lua state, ProtoEnum e)
    {
        foreach (var nameRef in e.NameRefs.Values) state.Unref(LuaRegistry.Index, nameRef);
    }

    /// <summary>
    /// Aliases keep each name but only one name per number: with A = 1 and B = 1, Numbers holds
    /// both, while Names maps 1 to A because TryAdd ignores the second.
    /// </summary>
    private static void AddEnum(Dictionary<string, ProtoEnum> enums, string prefix, EnumDescriptorProto proto, bool proto3)
    {
        var e = new ProtoEnum(prefix + proto.Name, closed: !proto3);
        foreach (var value in proto.Value)
        {
            e.Numbers[value.Name] = value.Number;
            e.Names.TryAdd(value.Number, value.Name);
        }
        if (proto.Value.Count > 0) e.FirstNumber = proto.Value[0].Number;
        enums[e.FullName] = e;
    }

    /// <summary>
    /// Validates one message, builds its fields and recurses into nested types with the full name
    /// as their prefix. When a name occurs twice in a set, the later type wins.
    /// </summary>
    private static void AddMessage(Dictionary<string, ProtoMessage> messages, Dictionary<string, ProtoEnum> enums, string prefix, DescriptorProto proto, bool proto3)
    {
        string fullName = prefix + proto.Name;
        var message = new ProtoMessage(fullName, proto.Options?.MapEntry == true)
        {
            Oneofs = proto.OneofDecl.Select(o => o.Name).ToArray(),
        };
        var fields = new List<ProtoField>();
        var numbers = new HashSet<int>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in proto.Field)
        {
            var type = (ProtoFieldType)(int)f.Type;
            string where = $"{fullName}.{f.Name}";
            if (f.Name.Length == 0) throw new ProtoException($"{fullName}: a field has no name");
            // The limit is 2^29 - 1, because a tag holds the number above three wire-type bits
            // within 32 bits.
            if (f.Number is < 1 or > 536_870_911) throw new ProtoException($"{where}: field number {f.Number} is out of range");
            if (!names.Add(f.Name)) throw new ProtoException($"{where}: the field name is used twice");
            // IndexFields relies on this: a duplicate would overwrite an array slot or make
            // ToDictionary throw.
            if (!numbers.Add(f.Number)) throw new ProtoException($"{where}: field number {f.Number} is used twice");
            if (!System.Enum.IsDefined(type)) throw new ProtoException($"{where}: unknown field type {(int)f.Type}");
            if (type is ProtoFieldType.Message or ProtoFieldType.Group or ProtoFieldType.Enum && !f.HasTypeName)
                throw new ProtoException($"{where}: the field names no type");
            bool repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
            bool isMessage = type is ProtoFieldType.Message or ProtoFieldType.Group;
            // A proto3 optional field sits in a synthetic oneof of its own. It is not reported as
            // a oneof member, yet its index still gives it presence below.
            bool realOneof = f.HasOneofIndex && !f.Proto3Optional;
            bool packable = !isMessage && type is not (ProtoFieldType.String or ProtoFieldType.Bytes);
            // Proto3 scalars outside a oneof have no presence; singular proto2 fields and singular
            // messages do. For packing, an explicit option wins, otherwise proto3 packs and proto2
            // does not: a proto3 repeated int32 is packed, a repeated string never.
            var field = new ProtoField
            {
                Name = f.Name,
                Number = f.Number,
                Type = type,
                Repeated = repeated,
                Required = f.Label == FieldDescriptorProto.Types.Label.Required,
                HasPresence = !repeated && (!proto3 || isMessage || f.HasOneofIndex),
                Packed = repeated && packable && (f.Options != null && f.Options.HasPacked ? f.Options.Packed : proto3),
                Oneof = realOneof ? f.OneofIndex : -1,
                TypeName = f.HasTypeName ? f.TypeName : null,
                DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
            };
            field.DefaultValue = ParseDefault(fullName, field);
            fields.Add(field);
        }
        message.Fields = fields.ToArray();
        message.IndexFields();
        messages[fullName] = message;
        foreach (var e in proto.EnumType) AddEnum(enums, fullName + ".", e, proto3);
        foreach (var nested in proto.NestedType) AddMessage(messages, enums, fullName + ".", nested, proto3);
    }

    /// <summary>
    /// Numbers are parsed with the invariant culture, so the host's locale cannot change a default.
    /// Null text gives a scalar its zero or empty value, and format and overflow errors become a
    /// ProtoException naming the field.
    /// </summary>
    private static object? ParseDefault(string messageName, ProtoField field)
    {
        string? text = field.DefaultText;
        try
        {
            switch (field.Type)
            {
                case ProtoFieldType.Double or ProtoFieldType.Float:
                    // Descriptors spell infinity as inf, which double.Parse does not accept in the
                    // invariant culture.
                    return text switch
                    {
                        null => 0.0,
                        "inf" => double.PositiveInfinity,
                        "-inf" => double.NegativeInfinity,
                        "nan" => double.NaN,
                        _ => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
                    };
                case ProtoFieldType.UInt64 or ProtoFieldType.Fixed64:
                    // The full unsigned range is kept as the same 64 bits in a long:
                    // 18446744073709551615 becomes -1.
                    return text == null ? 0L : unchecked((long)ulong.Parse(text, CultureInfo.InvariantCulture));
                case ProtoFieldType.Int32 or ProtoFieldType.Int64 or ProtoFieldType.UInt32 or ProtoFieldType.SInt32 or ProtoFieldType.SInt64
                    or ProtoFieldType.Fixed32 or ProtoFieldType.SFixed32 or ProtoFieldType.SFixed64:
                    return text == null ? 0L : long.Parse(text, CultureInfo.InvariantCulture);
                case ProtoFieldType.Bool:
                    return text == "true";
                case ProtoFieldType.String:
                    return text == null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(text);
                case ProtoFieldType.Bytes:
                    return text == null ? Array.Empty<byte>() : Unescape(text);
                default:
                    return null; // enums are resolved with their type; messages have no default
            }
        }
        catch (FormatException)
        {
            throw new ProtoException($"{messageName}.{field.Name}: default '{text}' does not parse");
        }
        catch (OverflowException)
        {
            throw new ProtoException($"{messageName}.{field.Name}: default '{text}' is out of range");
        }
    }

    /// <summary>Bytes defaults are stored C-escaped in descriptors (\n, \001, \xAB).</summary>
    private static byte[] Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\' || i + 1 >= text.Length)
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
                continue;
            }
            char n = text[++i];
            switch (n)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case 'x' or 'X':
                    // Takes at most two digits after the x, so \x41B gives 0x41 and then a plain
                    // B. The index is left on the last digit because the loop adds one.
                    int hexEnd = i + 1;
                    while (hexEnd < text.Length && hexEnd < i + 3 && Uri.IsHexDigit(text[hexEnd])) hexEnd++;
                    bytes.Add(Convert.ToByte(text[(i + 1)..hexEnd], 16));
                    i = hexEnd - 1;
                    break;
                case >= '0' and <= '7':
                    // The digit in n is already the first of up to three: \0012 gives 1, then a
                    // plain 2.
                    int octEnd = i;
                    while (octEnd < text.Length && octEnd < i + 3 && text[octEnd] is >= '0' and <= '7') octEnd++;
                    bytes.Add((byte)Convert.ToInt32(text[i..octEnd], 8));
                    i = octEnd - 1;
                    break;
                default: bytes.Add((byte)n); break;
            }
        }
        return bytes.ToArray();
    }
}
