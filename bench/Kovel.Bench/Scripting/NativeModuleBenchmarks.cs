/*
 * Times single calls from a host into Lua functions that use the protobuf and JSON modules.
 * GlobalSetup opens one Lua state, registers both modules, hands the script a serialized schema as
 * a global, and runs the script, which builds the sample data and defines global functions.
 * Reference then turns each function into an integer key in Lua's registry, and the benchmarks
 * pass those keys to Call, so no lookup by name is measured. The benchmarks share the state and
 * data built there, so setup has to finish before the first call and the state has to outlive the
 * last.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using Kovel.Scripting.Json;
using Kovel.Scripting.Protobuf;

namespace Kovel.Bench.Scripting;

/// <summary>
/// Per-call cost of the native modules as a script sees it: each benchmark calls a Lua function
/// (through a cached registry reference) that makes one module call. EmptyScriptCall is that
/// calling overhead alone.
/// </summary>
[MemoryDiagnoser]
public class NativeModuleBenchmarks
{
    private Lua _lua = null!;
    /// <summary>
    /// Registry keys handed out by Reference. They mean something only in the Lua state that issued
    /// them, and they end with it when GlobalCleanup disposes the state.
    /// </summary>
    private int _empty, _pbEncode, _pbDecode, _jsonEncode, _jsonDecode, _jsonEncodePretty, _jsonEncodeLarge, _jsonDecodeLarge, _apiReadField, _apiFieldType, _apiDecode;

    /// <summary>
    /// Runs once, and its order matters: the global schema must be set before pb.load, the schema
    /// must be loaded before pb.encode, and the encoded texts must exist before the functions that
    /// decode them are called. The asserts turn a nil result into a script error that GlobalSetup
    /// reports. Sample rows vary by index: in doc.regions, row 3 has load 0.15 and open false
    /// because 3 % 3 is 0, while row 4 has load 0.2 and open true.
    /// </summary>
    private const string Setup = """
        pb = require("protobuf.c")
        json = require("rapidjson")
        assert(pb.load(schema))
        chat = {
          sender_id = 1234567890123, sender_name = "玩家 Aster", channel = 2,
          text = "Meet at the north gate in five minutes, bring potions!", sent_at = 1766458000123,
          mentions = { 42, 77, 1234567890124 }, extra = { lang = "en", color = "#ffcc00" },
          badge = { id = 12, label = "Guild Master" },
        }
        chatBytes = assert(pb.encode("bench.ChatMessage", chat))
        doc = { version = "1.0.3", server = { host = "game.example", port = 7000, tls = true },
          regions = {}, motd = "Welcome back, 冒险者!", ratio = 0.75, features = json.object() }
        for i = 1, 20 do
          doc.regions[i] = { id = i, name = "region " .. i, load = i / 20, tags = { "pvp", "asia" }, open = i % 3 ~= 0 }
        end
        docText = assert(json.encode(doc))
        large = {}
        for i = 1, 1300 do large[i] = { id = i, name = "item " .. i, price = i * 1.25, stock = i % 7, tags = { "a", "b", "c" } } end
        largeText = assert(json.encode(large))
        function empty() end
        function pb_encode() return pb.encode("bench.ChatMessage", chat) end
        function pb_decode() return pb.decode("bench.ChatMessage", chatBytes) end
        function json_encode() return json.encode(doc) end
        function json_encode_pretty() return json.encode(doc, { pretty = true, sort_keys = true }) end
        function json_decode() return json.decode(docText) end
        env = pb._env_new()
        pb._env_register(env, schema)
        chatReader = pb._rmessage_new(env, "bench.ChatMessage", chatBytes)
        function api_read_field() return pb._rmessage_int(chatReader, "sender_id", 0) end
        function api_field_type() return pb._env_type(env, "bench.ChatMessage", "mentions") end
        local function keep(name, bytes) return bytes end
        function api_decode() local t = {} pb._decode(env, keep, t, "bench.ChatMessage", chatBytes) return t end
        function json_encode_large() return json.encode(large) end
        function json_decode_large() return json.decode(largeText) end
        """;

    [GlobalSetup]
    public void GlobalSetup()
    {
        // The script contains Chinese text, so strings must cross into Lua as UTF-8; an ASCII
        // encoding would replace those characters and change the payloads being measured.
        _lua = new Lua { Encoding = Encoding.UTF8 };
        _lua.OpenLibs();
        // Both modules must be registered before the script runs, because its first two lines
        // require them by name.
        JsonModule.Register(_lua);
        ProtobufModule.Register(_lua);
        // Pushed as a byte buffer with an explicit length: the serialized schema is binary, and
        // passing it through a text encoding could alter it.
        _lua.PushBuffer(ChatSchema().ToByteArray());
        _lua.SetGlobal("schema");
        // DoString returns true on failure, with the error message left on top of the stack.
        if (_lua.DoString(Setup)) throw new InvalidOperationException(_lua.ToString(-1));
        _empty = Reference("empty");
        _pbEncode = Reference("pb_encode");
        _pbDecode = Reference("pb_decode");
        _jsonEncode = Reference("json_encode");
        _jsonEncodePretty = Reference("json_encode_pretty");
        _jsonDecode = Reference("json_decode");
        _jsonEncodeLarge = Reference("json_encode_large");
        _jsonDecodeLarge = Reference("json_decode_large");
        _apiReadField = Reference("api_read_field");
        _apiFieldType = Reference("api_field_type");
        _apiDecode = Reference("api_decode");
        _lua.GetGlobal("chatBytes");
        _lua.GetGlobal("docText");
        _lua.GetGlobal("largeText");
        // The three strings were pushed in order, so -3 is chatBytes, -2 docText and -1 largeText.
        // RawLen counts a Lua string's bytes, not its characters.
        Console.WriteLine($"chat message: {_lua.RawLen(-3)} bytes, JSON documents: {_lua.RawLen(-2)} and {_lua.RawLen(-1)} bytes");
        _lua.Pop(3);
    }

    [GlobalCleanup]
    public void GlobalCleanup() => _lua.Dispose();

    /// <summary>
    /// GetGlobal pushes the function; Ref pops it and stores it in the registry under a new integer
    /// key, leaving the stack as it was. A misspelt name is not caught here: it stores nil, and the
    /// failure appears when the reference is called.
    /// </summary>
    private int Reference(string name)
    {
        _lua.GetGlobal(name);
        return _lua.Ref(LuaRegistry.Index);
    }

    private void Call(int reference)
    {
        _lua.RawGetInteger(LuaRegistry.Index, reference);
        // Asks for exactly one result, so Lua pads a missing one with nil. Nil counts as failure
        // because a module may report an error by returning nil instead of raising it, and timing
        // that path would give a misleadingly fast figure.
        if (_lua.PCall(0, 1, 0) != LuaStatus.OK || _lua.IsNil(-1)) throw new InvalidOperationException("call failed");
        // Removes the result so the stack is level after each call; without this it would grow
        // with each invocation.
        _lua.Pop(1);
    }

    [Benchmark(Baseline = true)]
    public void EmptyScriptCall()
    {
        // Bypasses Call: with zero results requested, the call consumes the function and leaves
        // nothing to check or pop.
        _lua.RawGetInteger(LuaRegistry.Index, _empty);
        _lua.PCall(0, 0, 0);
    }

    [Benchmark]
    public void ProtobufEncodeChat() => Call(_pbEncode);

    [Benchmark]
    public void ProtobufDecodeChat() => Call(_pbDecode);

    [Benchmark]
    public void ProtobufApiReadField() => Call(_apiReadField);

    [Benchmark]
    public void ProtobufApiFieldType() => Call(_apiFieldType);

    /// <summary>
    /// The script function creates a new result table on each call, so that allocation is part of
    /// the measurement.
    /// </summary>
    [Benchmark]
    public void ProtobufApiDecodeChat() => Call(_apiDecode);

    [Benchmark]
    public void JsonEncodeDocument() => Call(_jsonEncode);

    /// <summary>
    /// The options table is also built anew inside the script function, so its cost is included
    /// along with indenting and key sorting.
    /// </summary>
    [Benchmark]
    public void JsonEncodeDocumentPrettySorted() => Call(_jsonEncodePretty);

    [Benchmark]
    public void JsonDecodeDocument() => Call(_jsonDecode);

    [Benchmark]
    public void JsonEncodeLargeDocument() => Call(_jsonEncodeLarge);

    [Benchmark]
    public void JsonDecodeLargeDocument() => Call(_jsonDecodeLarge);

    /// <summary>
    /// Builds the schema in code, so no .proto file has to be compiled. Package, message and field
    /// names must match those the Setup script uses: package bench plus message ChatMessage gives
    /// "bench.ChatMessage".
    /// </summary>
    private static FileDescriptorSet ChatSchema()
    {
        static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type, string? typeName = null, bool repeated = false)
        {
            var field = new FieldDescriptorProto
            {
                Name = name,
                Number = number,
                Type = type,
                Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
            };
            // Only message fields name a type, and the generated property rejects null, so it is
            // left unset for scalars. The leading dot in names such as ".bench.Badge" marks them
            // as fully qualified.
            if (typeName != null) field.TypeName = typeName;
            return field;
        }
        var chat = new DescriptorProto
        {
            Name = "ChatMessage",
            Field =
            {
                Field("sender_id", 1, FieldDescriptorProto.Types.Type.Uint64),
                Field("sender_name", 2, FieldDescriptorProto.Types.Type.String),
                Field("channel", 3, FieldDescriptorProto.Types.Type.Int32),
                Field("text", 4, FieldDescriptorProto.Types.Type.String),
                Field("sent_at", 5, FieldDescriptorProto.Types.Type.Int64),
                Field("mentions", 6, FieldDescriptorProto.Types.Type.Uint64, repeated: true),
                Field("extra", 7, FieldDescriptorProto.Types.Type.Message, ".bench.ChatMessage.ExtraEntry", repeated: true),
                Field("badge", 8, FieldDescriptorProto.Types.Type.Message, ".bench.Badge"),
            },
            NestedType =
            {
                new DescriptorProto
                {
                    // A protobuf map is described as a repeated nested message flagged MapEntry,
                    // with key as field 1 and value as field 2. Its name is derived from the
                    // field's: extra becomes ExtraEntry.
                    Name = "ExtraEntry",
                    Options = new MessageOptions { MapEntry = true },
                    Field = { Field("key", 1, FieldDescriptorProto.Types.Type.String), Field("value", 2, FieldDescriptorProto.Types.Type.String) },
                },
            },
        };
        var badge = new DescriptorProto
        {
            Name = "Badge",
            Field = { Field("id", 1, FieldDescriptorProto.Types.Type.Int32), Field("label", 2, FieldDescriptorProto.Types.Type.String) },
        };
        return new FileDescriptorSet
        {
            File = { new FileDescriptorProto { Name = "bench.proto", Package = "bench", Syntax = "proto3", MessageType = { chat, badge } } },
        };
    }
}
