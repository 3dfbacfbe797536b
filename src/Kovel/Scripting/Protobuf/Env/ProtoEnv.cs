using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kovel.Scripting.Protobuf;

/// <summary>
/// The registered types of the scripts' low-level protobuf calls, with the last error. Files register
/// once each (by name); a type name defined twice keeps its first definition. The descriptor types
/// themselves are built in, so a descriptor set can be decoded like any message.
/// </summary>
internal sealed class ProtoEnv
{
    private readonly Dictionary<string, EnvMessage> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnvEnum> _enums = new(StringComparer.Ordinal);
    private readonly HashSet<string> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ReadMessage> _emptyMessages = new(StringComparer.Ordinal);

    public string LastError { get; set; } = "";

    // Sub-message views handed out by pattern unpacking; scripts use them at once, so only the
    // newest are kept and older handles stop reading (they are refused, never dangling).
    private const int MaxViews = 1024;
    private readonly Queue<IntPtr> _views = new();

    public IntPtr AddView(ReadOnlySpan<byte> bytes)
    {
        if (_views.Count >= MaxViews) ScriptBuffers.Release(_views.Dequeue());
        var handle = ScriptBuffers.Register(bytes);
        _views.Enqueue(handle);
        return handle;
    }

    public void ReleaseViews()
    {
        while (_views.Count > 0) ScriptBuffers.Release(_views.Dequeue());
    }

    private readonly Dictionary<string, EnvMessage>.AlternateLookup<ReadOnlySpan<char>> _messagesByUtf8;

    public ProtoEnv()
    {
        _messagesByUtf8 = _messages.GetAlternateLookup<ReadOnlySpan<char>>();
        // Built in, but not a file: a set that imports it must carry it.
        AddFile(DescriptorReflection.Descriptor.ToProto());
    }

    public EnvMessage? FindMessage(string? name) => name != null && _messages.TryGetValue(name, out var message) ? message : null;

    public EnvMessage? FindMessage(ReadOnlySpan<byte> utf8Name) => Utf8Names.Find(_messagesByUtf8, utf8Name);

    public EnvEnum? FindEnum(string? name) => name != null && _enums.TryGetValue(name, out var type) ? type : null;

    /// <summary>The shared empty instance of a type that absent sub-messages read from.</summary>
    public ReadMessage EmptyMessage(EnvMessage type)
    {
        if (!_emptyMessages.TryGetValue(type.FullName, out var empty))
            _emptyMessages[type.FullName] = empty = ReadMessage.Empty(this, type);
        return empty;
    }

    /// <summary>Registers a serialised FileDescriptorSet; false with <see cref="LastError"/> set when it cannot.</summary>
    public bool Register(ReadOnlySpan<byte> bytes)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException)
        {
            LastError = "register open google.protobuf.FileDescriptorSet fail";
            return false;
        }
        if (set.File.Count == 0)
        {
            LastError = "register empty";
            return false;
        }
        var pending = new List<FileDescriptorProto>();
        foreach (var file in set.File)
        {
            if (!file.HasName)
            {
                LastError = "register open fail";
                return false;
            }
            if (!_files.Contains(file.Name)) pending.Add(file);
        }
        // Files may come in any order: register those whose imports are in, until none is left.
        while (pending.Count > 0)
        {
            int before = pending.Count;
            for (int i = 0; i < pending.Count; i++)
            {
                var file = pending[i];
                if (!file.Dependency.All(_files.Contains)) continue;
                AddFile(file);
                _files.Add(file.Name);
                pending.RemoveAt(i--);
            }
            if (pending.Count == before)
            {
                LastError = "register dependency error";
                return false;
            }
        }
        return true;
    }

    private void AddFile(FileDescriptorProto file)
    {
        string prefix = file.Package.Length == 0 ? "" : file.Package + ".";
        foreach (var e in file.EnumType) AddEnum(prefix, e);
        foreach (var m in file.MessageType) AddMessage(prefix, m);
        foreach (var extension in file.Extension) AddExtension(prefix, extension);
    }

    private void AddEnum(string prefix, EnumDescriptorProto proto)
    {
        string name = prefix + proto.Name;
        if (_enums.ContainsKey(name)) return;
        var type = new EnvEnum(name);
        foreach (var value in proto.Value) type.Add(value.Name, value.Number);
        _enums[name] = type;
    }

    private void AddMessage(string prefix, DescriptorProto proto)
    {
        string name = prefix + proto.Name;
        foreach (var nested in proto.EnumType) AddEnum(name + ".", nested);
        foreach (var nested in proto.NestedType) AddMessage(name + ".", nested);
        foreach (var extension in proto.Extension) AddExtension(name + ".", extension);
        if (!_messages.TryGetValue(name, out var message)) _messages[name] = message = new EnvMessage(name);
        else if (message.Defined) return;
        message.Defined = true;
        foreach (var field in proto.Field) message.Add(Field(field, field.Name));
    }

    private void AddExtension(string scope, FieldDescriptorProto proto)
    {
        string extendee = proto.Extendee.TrimStart('.');
        if (!_messages.TryGetValue(extendee, out var message)) _messages[extendee] = message = new EnvMessage(extendee);
        message.Add(Field(proto, scope + proto.Name));
    }

    private static EnvField Field(FieldDescriptorProto proto, string name) => new()
    {
        Name = name,
        Number = proto.Number,
        Type = (ProtoFieldType)(int)proto.Type,
        IsRepeated = proto.Label == FieldDescriptorProto.Types.Label.Repeated,
        IsRequired = proto.Label == FieldDescriptorProto.Types.Label.Required,
        Packed = proto.Label == FieldDescriptorProto.Types.Label.Repeated && proto.Options is { Packed: true },
        TypeName = proto.HasTypeName ? proto.TypeName.TrimStart('.') : null,
        DefaultText = proto.HasDefaultValue ? proto.DefaultValue : null,
    };
}
