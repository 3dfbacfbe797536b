/*
 * Exercises the low-level calls of protobuf.c from Lua chunks run in a NativeModuleState, both by
 * hand and through the script wrapper loaded as pb. The constructor builds the state afresh for a
 * test: it hands over the schema from AddressBook and the wrapper source as globals, then
 * registers the schema, so test chunks can rely on the Lua globals c, pb and schema. Most
 * expectations are asserted inside Lua, and a chunk returns "ok" or a joined string that the C#
 * side compares. Wire bytes written as Lua escapes are decimal, so "\10" is the tag 0x0A.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Kovel.Scripting.Protobuf;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kovel.Tests.Scripting.Protobuf;

/// <summary>The low-level calls, driven directly and through a wrapper of the kind game teams ship.</summary>
public sealed class ProtobufCApiTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for a test case, so globals, registered schemas
    /// and registry changes made by one test do not reach the next.
    /// </summary>
    private readonly NativeModuleState _lua = new(ProtobufModule.Register);

    public ProtobufCApiTests()
    {
        // Both globals must be in place before the chunk below runs, because it loads
        // wrapper_source and registers schema straight away.
        _lua.SetGlobal("schema", AddressBook().ToByteArray());
        _lua.SetGlobal("wrapper_source", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Scripting", "Protobuf", "script_wrapper.lua")));
        // c and pb are assigned without local, which is what lets later chunks use them. Putting
        // the loaded wrapper in package.preload makes require("protobuf") run that source instead
        // of searching package.path.
        _lua.Run("""
            c = require("protobuf.c")
            package.preload["protobuf"] = load(wrapper_source, "=protobuf")
            pb = require("protobuf")
            pb.register(schema)
            return 0
            """);
    }

    public void Dispose() => _lua.Dispose();

    private string Run(string chunk) => _lua.Run(chunk);

    private string Raised(string chunk) => Run($$"""
        local ok, err = pcall(function() {{chunk}} end)
        return ok and "no error" or tostring(err)
        """);

    /// <summary>
    /// Builds one field of the test schema. The type name, default and options are assigned when
    /// given and otherwise left unset, because the descriptor format distinguishes an absent
    /// default from one that is present but empty.
    /// </summary>
    private static FieldDescriptorProto Field(string name, int number, Type type, Label label = Label.Optional, string? typeName = null, string? defaultValue = null, bool packed = false)
    {
        var field = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName != null) field.TypeName = typeName;
        if (defaultValue != null) field.DefaultValue = defaultValue;
        if (packed) field.Options = new FieldOptions { Packed = true };
        return field;
    }

    /// <summary>
    /// Builds the schema in code so that a test can be read next to the fields it uses. The order
    /// of messages and fields matters: the registration test indexes message_type[1].field[1] and
    /// field[3] and expects Person's required name and optional email there. It is static so a test
    /// can also feed it to a second state.
    /// </summary>
    internal static FileDescriptorSet AddressBook()
    {
        var person = new DescriptorProto
        {
            Name = "Person",
            Field =
            {
                Field("name", 1, Type.String, Label.Required),
                Field("id", 2, Type.Int32, Label.Required),
                Field("email", 3, Type.String),
                Field("phone", 4, Type.Message, Label.Repeated, ".tutorial.Person.PhoneNumber"),
                Field("test", 5, Type.Int32, Label.Repeated, packed: true),
            },
            EnumType =
            {
                new EnumDescriptorProto
                {
                    // MOBILE is number 0 while PhoneNumber.type declares HOME as its default. An
                    // absent type that reads as HOME therefore shows that the declared default was
                    // used, not the zero value.
                    Name = "PhoneType",
                    Value = { new EnumValueDescriptorProto { Name = "MOBILE", Number = 0 }, new EnumValueDescriptorProto { Name = "HOME", Number = 1 }, new EnumValueDescriptorProto { Name = "WORK", Number = 2 } },
                },
            },
            NestedType =
            {
                new DescriptorProto
                {
                    // The dotted type names with a leading dot are fully qualified, so they must
                    // follow the package and nesting used here: package tutorial, then Person,
                    // then PhoneNumber or PhoneType.
                    Name = "PhoneNumber",
                    Field = { Field("number", 1, Type.String, Label.Required), Field("type", 2, Type.Enum, typeName: ".tutorial.Person.PhoneType", defaultValue: "HOME") },
                },
            },
        };
        // Holds one field for each number encoding under test. d and level have non-zero defaults,
        // so reading 2.5 and 7 from bytes that lack them cannot be confused with a plain zero.
        var numbers = new DescriptorProto
        {
            Name = "Numbers",
            Field =
            {
                Field("i64", 1, Type.Int64), Field("u64", 2, Type.Uint64), Field("f32", 3, Type.Fixed32), Field("s32", 4, Type.Sint32),
                Field("d", 5, Type.Double, defaultValue: "2.5"), Field("b", 6, Type.Bool), Field("raw", 7, Type.Bytes), Field("u32", 8, Type.Uint32),
                Field("level", 9, Type.Int32, defaultValue: "7"), Field("s64", 10, Type.Sint64), Field("sf32", 11, Type.Sfixed32),
            },
        };
        var book = new DescriptorProto { Name = "AddressBook", Field = { Field("person", 1, Type.Message, Label.Repeated, ".tutorial.Person") } };
        return new FileDescriptorSet
        {
            File = { new FileDescriptorProto { Name = "addressbook.proto", Package = "tutorial", MessageType = { person, numbers, book } } },
        };
    }

    /// <summary>
    /// Covers what a decoded table stores compared with what its metatable supplies. Reading the
    /// absent email gives "" and stores nothing, whereas reading the absent repeated person leaves
    /// an empty table behind, which is why rawget finds it afterwards.
    /// </summary>
    [Fact]
    public void Round_trip_through_the_wrapper_with_lazy_nested_messages_and_defaults()
    {
        // The order of the checks on first matters. Until a field is read, the sub-message holds
        // its type name in slot 1 and its undecoded bytes in slot 2; reading first.number decodes
        // it and clears slot 1. Checking rawget after that read would miss the lazy state.
        Assert.Equal("ok", Run("""
            local bytes = pb.encode("tutorial.Person", { name = "Alice", id = 12345, phone = { { number = "87654321", type = "WORK" }, { number = "13" } }, test = { 1, 2, 300 } })
            local d = assert(pb.decode("tutorial.Person", bytes))
            assert(d.name == "Alice" and d.id == 12345)
            assert(d.email == "" and rawget(d, "email") == nil)
            assert(#d.phone == 2)
            local first = d.phone[1]
            assert(rawget(first, 1) == "tutorial.Person.PhoneNumber" and type(rawget(first, 2)) == "string")
            assert(first.number == "87654321" and first.type == "WORK")
            assert(rawget(first, 1) == nil and getmetatable(first).__index ~= nil)
            assert(d.phone[2].type == "HOME")
            assert(d.test[1] == 1 and d.test[3] == 300)
            local ok, err = pcall(function() return d.nosuch end)
            assert(not ok and err == "nosuch", err)
            local ok2, err2 = pcall(pb.encode, "tutorial.Person", { name = "x", id = 1, bogus = 2 })
            assert(not ok2 and err2 == "bogus", err2)
            local absent = pb.decode("tutorial.AddressBook", "")
            assert(#absent.person == 0 and rawget(absent, "person") ~= nil)
            local failed, message = pb.decode("no.Such", "")
            assert(failed == false and message == "Proto not found", message)
            return "ok"
            """));
    }

    /// <summary>
    /// Pins the numeric codes that scripts compare against. The repeated fields phone and test give
    /// 134 and 129, the singular ones stay at 11 or below, and an unknown field or message gives 0.
    /// Message and enum fields return their type name as a second value.
    /// </summary>
    [Fact]
    public void Type_codes_enum_ids_and_checks()
    {
        // A call in the middle of a Lua table constructor is cut to its first result, so both() is
        // used where the second one matters. The "nope.T" entry prints nil if the code is 0 and
        // would print false otherwise.
        Assert.Equal("134 tutorial.Person.PhoneNumber|129 nil|0|4 tutorial.Person.PhoneType|5|10|11|8|1|true|false|2|nil|nil|true", Run("""
            local function both(a, b) return tostring(a) .. " " .. tostring(b) end
            return table.concat({
              both(c._env_type(pb.P, "tutorial.Person", "phone")),
              both(c._env_type(pb.P, "tutorial.Person", "test")),
              c._env_type(pb.P, "tutorial.Person", "nope"),
              both(c._env_type(pb.P, "tutorial.Person.PhoneNumber", "type")),
              c._env_type(pb.P, "tutorial.Person", "name"),
              c._env_type(pb.P, "tutorial.Numbers", "i64"),
              c._env_type(pb.P, "tutorial.Numbers", "u64"),
              c._env_type(pb.P, "tutorial.Numbers", "f32"),
              c._env_type(pb.P, "tutorial.Numbers", "s32"),
              tostring(pb.check("tutorial.Person")),
              tostring(pb.check("tutorial.Person.PhoneType")),
              pb.enum_id("tutorial.Person.PhoneType", "WORK"),
              tostring((pb.enum_id("tutorial.Person.PhoneType", "NOPE"))),
              tostring(c._env_type(pb.P, "nope.T", "x") == 0 and nil),
              tostring(pb.check("google.protobuf.FileDescriptorSet")),
            }, "|")
            """));
    }

    /// <summary>
    /// Lua integers are signed 64-bit, so an unsigned 64-bit value with every bit set comes back as
    /// -1.
    /// </summary>
    [Fact]
    public void Integer_kinds_decode_to_the_scripts_64_bit_values()
    {
        // The two unsigned 32-bit kinds differ: 4294967295 written to the fixed32 field f32 reads
        // back as -1, while the same number in the uint32 field u32 stays 4294967295. d, b and
        // level are not set and show their defaults 2.5, false and 7.
        Assert.Equal("-1 -1 -1 -5 2.5 false 7 -3 4294967295 -2147483648", Run("""
            local bytes = pb.encode("tutorial.Numbers", { i64 = -1, u64 = -1, f32 = 4294967295, s32 = -5, s64 = -3, u32 = 4294967295, sf32 = -2147483648 })
            local d = pb.decode("tutorial.Numbers", bytes)
            return table.concat({ d.i64, d.u64, d.f32, d.s32, d.d, tostring(d.b), d.level, d.s64, d.u32, d.sf32 }, " ")
            """));
    }

    [Fact]
    public void Optional_fields_at_their_default_are_not_written_required_ones_are()
    {
        // The optional values all equal their defaults, so nothing is written and the length is 0.
        // The required name and id are written as 0A 00 10 00; gsub returns its replacement count
        // second, and the two zero bytes give 2.
        Assert.Equal("0|2", Run("""
            local empty = pb.encode("tutorial.Numbers", { level = 7, d = 2.5, i64 = 0, b = false, raw = "" })
            local required = pb.encode("tutorial.Person", { name = "", id = 0 })
            return #empty .. "|" .. select(2, required:gsub("%z", ""))
            """));
    }

    /// <summary>
    /// Follows a write handle and then a read handle through their whole life. An unknown key is
    /// recorded in _last_error and does not raise, but an invalid enum value raises at once.
    /// Reading _last_error also clears it, so a second read gives "".
    /// </summary>
    [Fact]
    public void Write_and_read_handles_directly()
    {
        // s is taken before _wmessage_delete, and the read half of the test depends on it
        // afterwards. Index 5 of phone is past the end and yields a message of defaults, hence
        // HOME. Malformed input makes _rmessage_new return no values at all, which select("#")
        // tells apart from a returned nil. A deleted handle raises when used.
        Assert.Equal("ok", Run("""
            local P = pb.P
            local wm = c._wmessage_new(P, "tutorial.Person")
            c._wmessage_string(wm, "name", "Bob")
            c._wmessage_int(wm, "id", "42.9")
            c._wmessage_int(wm, "nokey", 1)
            assert(c._last_error(P) == "wmessage_interger query key error")
            local phone = c._wmessage_message(wm, "phone")
            c._wmessage_string(phone, "number", "555")
            c._wmessage_string(phone, "type", "MOBILE")
            local ok, err = pcall(c._wmessage_string, phone, "type", "FAX")
            assert(not ok and err == "Write string error : FAX", err)
            ok, err = pcall(c._wmessage_string, phone, "type", 2)
            assert(not ok and err == "Write string error : 2", err)
            local s = c._wmessage_buffer_string(wm)
            local h, len = c._wmessage_buffer(wm)
            assert(type(h) == "userdata" and len == #s)
            c._wmessage_delete(wm)
            c._wmessage_delete(nil)
            assert(c._wmessage_new(P, "no.Such") == nil)

            local rm = assert(c._rmessage_new(P, "tutorial.Person", s))
            assert(c._rmessage_string(rm, "name", 0) == "Bob" and c._rmessage_int(rm, "id", 0) == 42)
            assert(c._rmessage_size(rm, "phone") == 1 and c._rmessage_size(rm, "email") == 0 and c._rmessage_size(rm, "name") == 1)
            local sub = c._rmessage_message(rm, "phone", 0)
            assert(c._rmessage_string(sub, "type", 0) == "MOBILE" and c._rmessage_int(sub, "type", 0) == 0)
            local absent = c._rmessage_message(rm, "phone", 5)
            assert(c._rmessage_string(absent, "type", 0) == "HOME")
            local bad = c._rmessage_message(rm, "name", 0)
            assert(bad ~= nil and c._last_error(P) == "Invalid key for sub-message")
            assert(c._last_error(P) == "")
            assert(c._rmessage_new(P, "no.Such", s) == nil and c._last_error(P) == "Proto not found")
            assert(select("#", c._rmessage_new(P, "tutorial.Person", "\255")) == 0)
            c._rmessage_delete(rm)
            ok, err = pcall(c._rmessage_int, rm, "id", 0)
            assert(not ok and err == "userdata 1 is nil", err)
            ok, err = pcall(c._env_type, nil, "tutorial.Person")
            assert(not ok and err == "userdata 1 is nil", err)
            return "ok"
            """));
    }

    /// <summary>
    /// The callback's return value is what gets stored for a sub-message. An error it raises
    /// reaches the caller as the same kind of value, here a table whose code field is still 7.
    /// </summary>
    [Fact]
    public void Decode_callbacks_receive_message_bytes_and_their_errors_propagate()
    {
        // Each person encodes to five bytes, 0A 01 41 10 01 for the first, so returning #bytes
        // stores 5 twice. The partial input ends after the tag of field 2: name has already been
        // stored by then and stays in the table although the call returns false.
        Assert.Equal("ok", Run("""
            local s = pb.encode("tutorial.AddressBook", { person = { { name = "A", id = 1 }, { name = "B", id = 2 } } })
            local seen = {}
            local t = {}
            assert(c._decode(pb.P, function(name, bytes) seen[#seen + 1] = name return #bytes end, t, "tutorial.AddressBook", s) == true)
            assert(#seen == 2 and seen[1] == "tutorial.Person" and t.person[1] == 5 and t.person[2] == 5)
            local ok, err = pcall(c._decode, pb.P, function() error({ code = 7 }) end, {}, "tutorial.AddressBook", s)
            assert(not ok and type(err) == "table" and err.code == 7)
            local partial = {}
            assert(c._decode(pb.P, function() return 0 end, partial, "tutorial.Person", "\10\1A\16") == false)
            assert(partial.name == "A" and c._last_error(pb.P) == "decode context error")
            assert(c._decode(pb.P, print, {}, "tutorial.Person", "") == true)
            return "ok"
            """));
    }

    /// <summary>
    /// A pattern is a message name followed by field names, and values are passed or returned in
    /// that order. Sub-messages come back as a handle and length pair, which unpack and decode
    /// accept in place of a string.
    /// </summary>
    [Fact]
    public void Patterns_pack_and_unpack()
    {
        // "555" encodes to 0A 03 and three characters, which gives the two 5s in the result. The
        // type is not written, so unpack returns the default as the number 1 while decode returns
        // the name HOME. For an unknown field name the raised error value is the number 0, not a
        // string.
        Assert.Equal("Alice|123|1|true|5|5|HOME", Run("""
            local phone = pb.encode("tutorial.Person.PhoneNumber", { number = "555" })
            local s = pb.pack("tutorial.Person name id phone", "Alice", 123, { phone })
            local name, id, phones = pb.unpack("tutorial.Person name id phone", s)
            local h, len = phones[1][1], phones[1][2]
            assert(type(h) == "userdata")
            local number, kind = pb.unpack("tutorial.Person.PhoneNumber number type", h, len)
            local again = pb.decode("tutorial.Person.PhoneNumber", h, len)
            local ok, err = pcall(pb.pack, "tutorial.Person name id phone", "x", 1, 5)
            assert(not ok and err == "need table for array type", err)
            ok, err = pcall(pb.pack, "tutorial.Person name id phone", "x", 1.5, {})
            assert(not ok and err:find("number has no integer representation", 1, true), err)
            ok, err = pcall(pb.unpack, "tutorial.Person name", 5)
            assert(not ok and err == "Need a userdata", err)
            ok, err = pcall(pb.pack, "tutorial.Person nosuch", 1)
            assert(not ok and err == 0)
            ok, err = pcall(c._pattern_new, pb.P, "tutorial.Person", "@name %D")
            assert(not ok and err == "create patten tutorial.Person (@name %D) failed" and c._last_error(pb.P) == "Pattern @new ctype check error", err)
            return table.concat({ name, id, #phones, tostring(number == "555"), #phone, len, kind == 1 and again.type or "?" }, "|")
            """));
    }

    [Fact]
    public void Registration_failures_and_the_built_in_descriptor_types()
    {
        // The file names a dependency that no registered file provides, which is enough to have it
        // refused even though its message B is otherwise complete.
        var dependent = new FileDescriptorSet
        {
            File = { new FileDescriptorProto { Name = "b.proto", Package = "p", Dependency = { "missing.proto" }, MessageType = { new DescriptorProto { Name = "B" } } } },
        };
        // The valid schema is registered again after both failures to show that they leave the
        // environment usable. The schema bytes are then decoded as ordinary data, since the
        // FileDescriptorSet type is available without being registered by a script.
        _lua.SetGlobal("dependent", dependent.ToByteArray());
        Assert.Equal("ok", Run("""
            local ok, err = pcall(pb.register, dependent)
            assert(not ok and err == "register fail" and pb.lasterror() == "register dependency error", err)
            ok, err = pcall(pb.register, "\255\255")
            assert(not ok and err == "register fail" and pb.lasterror() == "register open google.protobuf.FileDescriptorSet fail")
            pb.register(schema)
            local set = pb.decode("google.protobuf.FileDescriptorSet", schema)
            local file = set.file[1]
            assert(file.name == "addressbook.proto" and file.package == "tutorial")
            assert(file.message_type[1].field[1].label == "LABEL_REQUIRED")
            assert(file.message_type[1].field[3].label == "LABEL_OPTIONAL")
            return "ok"
            """));
    }

    [Fact]
    public void The_registry_table_scripts_see_shares_an_environment()
    {
        // Clearing package.loaded makes require run the wrapper again, and this time it finds
        // PROTOBUF_ENV in the registry and adopts that environment. Person is known to second
        // without a register call of its own because shared already holds the schema.
        Assert.Equal("ok", Run("""
            local shared = c._env_new()
            c._env_register(shared, schema)
            debug.getregistry().PROTOBUF_ENV = shared
            package.loaded["protobuf"] = nil
            local second = require("protobuf")
            assert(second.P == shared and second.check("tutorial.Person"))
            debug.getregistry().PROTOBUF_ENV = nil
            return "ok"
            """));
    }

    /// <summary>
    /// Adding rm to the collector ties its lifetime to gc. Once gc is dropped and collected, the
    /// script still holds rm, and using it must raise an error instead of reaching released memory.
    /// </summary>
    [Fact]
    public void Collected_handles_are_refused_not_read()
    {
        Assert.Equal("userdata 1 is nil", Run("""
            local env = c._env_new()
            local gc = c._gc(env)
            local rm = c._rmessage_new(env, "google.protobuf.FileDescriptorSet", "")
            c._add_rmessage(gc, rm)
            gc = nil
            collectgarbage()
            collectgarbage()
            local ok, err = pcall(c._rmessage_size, rm, "file")
            assert(not ok)
            return err
            """));
    }

    [Fact]
    public void Handles_a_script_never_collected_are_released_when_its_state_closes()
    {
        // Without this, a script calling _env_new in a loop (or a state closed with handles open) grew the
        // process without bound, past any limit on the VM's own memory.
        int before = ScriptHandles.Count;
        // A second state is used so that it can be closed in the middle of the test while _lua
        // stays open. Handles belonging to _lua are already part of before.
        var other = new NativeModuleState(ProtobufModule.Register);
        other.SetGlobal("schema", AddressBook().ToByteArray());
        Assert.Equal("ok", other.Run("""
            local c = require("protobuf.c")
            for i = 1, 50 do
              local env = c._env_new()
              c._env_register(env, schema)
              local rm = c._rmessage_new(env, "tutorial.Person", "\10\3Bob\16\42")
              local wm = c._wmessage_new(env, "tutorial.Person")
              assert(rm and wm)
            end
            return "ok"
            """));
        // Each of the 50 rounds opens an environment, a read message and a write message, so at
        // least 150 handles are open. This check keeps the final one meaningful, since a count
        // that did not rise would also end where it began.
        Assert.True(ScriptHandles.Count >= before + 150);
        other.Dispose();
        Assert.Equal(before, ScriptHandles.Count);
    }
}
