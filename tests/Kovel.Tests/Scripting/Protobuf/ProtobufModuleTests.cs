/*
 * Checks the table-based protobuf.c API (load, encode, decode, enum, has) against the C# protobuf
 * library as a reference. The constructor loads a compiled schema into a new Lua state and leaves
 * the module in the global pb. Tests then pass binary input through SetGlobal, run a chunk, and
 * compare either returned text or, through RunBytes, raw bytes. Failures in this API come back as
 * nil and a message, so chunks wrap calls in assert when success is expected and inspect the
 * second result otherwise. The later tests feed in refused schemas, malformed bytes and randomly
 * damaged input.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Kovel.Scripting.Protobuf;
using Kovel.Tests.Scripting.Protobuf.Generated;

namespace Kovel.Tests.Scripting.Protobuf;

public sealed class ProtobufModuleTests : IDisposable
{
    /// <summary>
    /// The file is read from the test output directory once, when the static field is initialised.
    /// It has to describe the same messages as the Generated C# classes, or comparisons with the
    /// reference bytes lose their meaning.
    /// </summary>
    internal static readonly byte[] SchemaBytes =
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Scripting", "Protobuf", "Schema", "test_schemas.pb"));

    private readonly NativeModuleState _lua = new(ProtobufModule.Register);

    public ProtobufModuleTests()
    {
        // The global is set first because the chunk reads it. The assert turns a failed load into
        // an error here, so a bad schema does not surface later as an unknown message type.
        _lua.SetGlobal("schema", SchemaBytes);
        _lua.Run("pb = require('protobuf.c') assert(pb.load(schema))");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The Lua counterpart of EveryKindMessage; a change to one needs the same change in the other.
    /// Unsigned 64-bit values are written as the signed integer with the same bits, so f_uint64 =
    /// -1 stands for ulong.MaxValue. The colours list mixes names with the number 2, which is
    /// GREEN, to cover both ways of giving an enum. text and number are left out because item
    /// occupies the same oneof.
    /// </summary>
    private const string EveryKindTable = """
        {
          f_int32 = -123, f_int64 = -9000000000, f_uint32 = 4000000000, f_uint64 = -1,
          f_sint32 = -5, f_sint64 = math.mininteger, f_fixed32 = 4294967295, f_fixed64 = math.mininteger + 5,
          f_sfixed32 = -2147483648, f_sfixed64 = -2, f_float = 1.5, f_double = -2.25, f_bool = true,
          f_string = "连接 ok", f_bytes = "\0\255\n", colour = "NEGATIVE", inner = { id = 7, label = "seven" },
          packed_ints = { 1, -1, 300 }, unpacked_sints = { -1, 2, math.maxinteger }, names = { "a", "" },
          inners = { { id = 1 }, { label = "x" } }, colours = { "RED", 2, "NEGATIVE" }, doubles = { 0.5, -0.0 },
          fixeds = { 1, 2 }, scores = { alice = 3, bob = 0 }, by_id = { [-5] = { id = 5 }, [10] = {} },
          item = { id = 9 }, maybe = 0,
          tree = { kind = "BRANCH", children = { { kind = "LEAF" }, { kind = "BRANCH", children = { {} } } } },
          flags = { true, false, true },
        }
        """;

    /// <summary>
    /// Builds a new message at each call, so no test can change another's copy. The values sit at
    /// the edges where encodings go wrong: the smallest and largest integers, negative numbers in
    /// plain and zigzag fields, a zero byte inside f_bytes, an empty string in a list, a map value
    /// of 0, and maybe set to 0, which has to count as present.
    /// </summary>
    private static EveryKind EveryKindMessage() => new()
    {
        FInt32 = -123,
        FInt64 = -9000000000L,
        FUint32 = 4000000000u,
        FUint64 = ulong.MaxValue,
        FSint32 = -5,
        FSint64 = long.MinValue,
        FFixed32 = uint.MaxValue,
        FFixed64 = (1UL << 63) + 5,
        FSfixed32 = int.MinValue,
        FSfixed64 = -2,
        FFloat = 1.5f,
        FDouble = -2.25,
        FBool = true,
        FString = "连接 ok",
        FBytes = ByteString.CopyFrom(0, 255, 10),
        Colour = Colour.Negative,
        Inner = new Inner { Id = 7, Label = "seven" },
        PackedInts = { 1, -1, 300 },
        UnpackedSints = { -1, 2, long.MaxValue },
        Names = { "a", "" },
        Inners = { new Inner { Id = 1 }, new Inner { Label = "x" } },
        Colours = { Colour.Red, Colour.Green, Colour.Negative },
        Doubles = { 0.5, -0.0 },
        Fixeds = { 1, 2 },
        Scores = { { "alice", 3 }, { "bob", 0 } },
        ById = { { -5, new Inner { Id = 5 } }, { 10, new Inner() } },
        Item = new Inner { Id = 9 },
        Maybe = 0,
        Tree = new EveryKind.Types.Node
        {
            Kind = EveryKind.Types.Node.Types.Kind.Branch,
            Children =
            {
                new EveryKind.Types.Node { Kind = EveryKind.Types.Node.Types.Kind.Leaf },
                new EveryKind.Types.Node { Kind = EveryKind.Types.Node.Types.Kind.Branch, Children = { new EveryKind.Types.Node() } },
            },
        },
        Flags = { true, false, true },
    };

    [Fact]
    public void Every_field_kind_encodes_to_the_bytes_of_the_reference_library()
    {
        // The reference library defines the right answer here, so the test needs no hand-written
        // bytes and also pins the order in which fields are written.
        byte[] expected = EveryKindMessage().ToByteArray();
        // RunBytes is needed because the result is arbitrary binary, including zero bytes and
        // sequences that are not valid text.
        byte[] actual = _lua.RunBytes($"return assert(pb.encode('kovel.test.EveryKind', {EveryKindTable}))");
        // Comparing hex strings makes a mismatch readable at the byte where it starts.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(actual));
        Assert.Equal(EveryKindMessage(), EveryKind.Parser.ParseFrom(actual));
    }

    /// <summary>
    /// Lua's pairs visits keys in no defined order, so without sorting the same table could encode
    /// to different bytes from run to run.
    /// </summary>
    [Fact]
    public void Map_entries_are_written_in_key_order_with_default_keys_and_values_left_out()
    {
        // The reference library writes map entries in the order they were added, so they are
        // listed here in the order the encoder must produce: strings by their bytes, with "连"
        // after the ASCII keys, and integers by signed value, with long.MinValue first. The empty
        // key, the zero key and the zero value cover entries whose parts equal their defaults.
        var expected = new EveryKind
        {
            Scores = { { "", 1 }, { "a", 0 }, { "b", 2 }, { "连", 3 } },
            ById = { { long.MinValue, new Inner() }, { 0, new Inner() }, { 1, new Inner { Id = 1 } } },
        };
        // The entries are deliberately given in a different order from the expected one.
        byte[] actual = _lua.RunBytes("""
            return assert(pb.encode("kovel.test.EveryKind", {
              scores = { ["连"] = 3, b = 2, a = 0, [""] = 1 },
              by_id = { [1] = { id = 1 }, [0] = {}, [math.mininteger] = {} },
            }))
            """);
        Assert.Equal(Convert.ToHexString(expected.ToByteArray()), Convert.ToHexString(actual));
    }

    [Fact]
    public void Reference_bytes_decode_to_every_value_and_encode_back_unchanged()
    {
        byte[] bytes = EveryKindMessage().ToByteArray();
        _lua.SetGlobal("bytes", bytes);
        // check compares math.type as well as the value, because in Lua 1 == 1.0 and an integer
        // field decoded as a float would otherwise pass. The colour given as 2 comes back by name
        // as GREEN. text and number are nil since item is the oneof member that was set, and maybe
        // is read with rawget to show that its zero was stored and not supplied as a default.
        Assert.Equal("ok", _lua.Run("""
            local m = assert(pb.decode("kovel.test.EveryKind", bytes))
            local function check(name, got, want)
              assert(got == want and math.type(got) == math.type(want),
                name .. ": got " .. tostring(got) .. " (" .. tostring(math.type(got)) .. ")")
            end
            check("f_int32", m.f_int32, -123)
            check("f_int64", m.f_int64, -9000000000)
            check("f_uint32", m.f_uint32, 4000000000)
            check("f_uint64", m.f_uint64, -1)
            check("f_sint32", m.f_sint32, -5)
            check("f_sint64", m.f_sint64, math.mininteger)
            check("f_fixed32", m.f_fixed32, 4294967295)
            check("f_fixed64", m.f_fixed64, math.mininteger + 5)
            check("f_sfixed32", m.f_sfixed32, -2147483648)
            check("f_sfixed64", m.f_sfixed64, -2)
            check("f_float", m.f_float, 1.5)
            check("f_double", m.f_double, -2.25)
            check("f_bool", m.f_bool, true)
            check("f_string", m.f_string, "连接 ok")
            check("f_bytes", m.f_bytes, "\0\255\n")
            check("colour", m.colour, "NEGATIVE")
            check("inner.id", m.inner.id, 7)
            check("inner.label", m.inner.label, "seven")
            check("packed_ints", table.concat(m.packed_ints, ","), "1,-1,300")
            check("unpacked_sints", table.concat(m.unpacked_sints, ","), "-1,2," .. math.maxinteger)
            check("names", #m.names .. m.names[1] .. m.names[2], "2a")
            check("inners", m.inners[1].id .. m.inners[2].label, "1x")
            check("colours", table.concat(m.colours, ","), "RED,GREEN,NEGATIVE")
            check("doubles", m.doubles[1], 0.5)
            check("fixeds", #m.fixeds, 2)
            check("scores.alice", m.scores.alice, 3)
            check("scores.bob", m.scores.bob, 0)
            check("by_id[-5]", m.by_id[-5].id, 5)
            check("by_id[10]", m.by_id[10].id, 0)
            check("item", m.item.id, 9)
            check("text", m.text, nil)
            check("number", m.number, nil)
            check("maybe", rawget(m, "maybe"), 0)
            check("tree", m.tree.kind .. m.tree.children[1].kind .. m.tree.children[2].children[1].kind, "BRANCHLEAFKIND_NONE")
            check("flags", tostring(m.flags[1]) .. tostring(m.flags[2]) .. tostring(m.flags[3]), "truefalsetrue")
            return "ok"
            """));
        // Encoding the decoded table must reproduce the input exactly. That fails if a value loses
        // precision, if presence is lost for maybe, or if defaults offered by the metatable are
        // mistaken for stored fields.
        byte[] again = _lua.RunBytes("return assert(pb.encode('kovel.test.EveryKind', assert(pb.decode('kovel.test.EveryKind', bytes))))");
        Assert.Equal(Convert.ToHexString(bytes), Convert.ToHexString(again));
    }

    [Fact]
    public void Proto3_absent_fields_read_as_defaults_but_rawget_shows_they_are_absent()
    {
        // f_float must be a float zero and f_int32 an integer zero, which == alone would not tell
        // apart. The final encode runs after all those reads and still gives no bytes, so reading
        // a default must not make a field count as set.
        Assert.Equal("ok", _lua.Run("""
            local m = assert(pb.decode("kovel.test.EveryKind", ""))
            assert(m.f_int32 == 0 and math.type(m.f_int32) == "integer")
            assert(m.f_float == 0 and math.type(m.f_float) == "float")
            assert(m.f_string == "" and m.f_bytes == "" and m.f_bool == false)
            assert(m.colour == "COLOUR_UNSET" and m.maybe == 0)
            assert(rawget(m, "f_int32") == nil and rawget(m, "maybe") == nil)
            assert(m.inner == nil and m.tree == nil and m.text == nil and m.item == nil)
            assert(type(m.packed_ints) == "table" and #m.packed_ints == 0 and next(m.scores) == nil)
            assert(pb.encode("kovel.test.EveryKind", m) == "")
            return "ok"
            """));
    }

    [Fact]
    public void Proto2_defaults_presence_required_fields_and_groups()
    {
        // These defaults are declared in the schema and mostly differ from zero, unlike proto3. A
        // missing required field is reported by name even when other fields are set, and a number
        // outside the enum is refused on encode.
        Assert.Equal("ok", _lua.Run("""
            local m = assert(pb.decode("kovel.legacy.Settings", assert(pb.encode("kovel.legacy.Settings", { id = 1 }))))
            assert(m.id == 1 and m.level == 7 and m.title == "untitled" and m.mode == "FAST")
            assert(m.enabled == true and m.ratio == 0.5 and m.blob == "ab\1\255" and m.big == -9000000000)
            assert(m.other_mode == "SLOW" and m.zero == 0 and m.extra == nil)
            local _, err = pb.encode("kovel.legacy.Settings", { level = 3 })
            assert(err == "protobuf.encode kovel.legacy.Settings: field 'id': required field is missing", err)
            _, err = pb.encode("kovel.legacy.Settings", { id = 1, mode = 3 })
            assert(err:find("3 is not a value of enum kovel.legacy.Mode", 1, true), err)
            return "ok"
            """));

        // Level = 7 equals its declared default, yet it must be written because in proto2 an
        // assigned field is present whatever its value. Enabled = false and Zero = 0 check the
        // same for values that look empty.
        var settings = new Settings
        {
            Id = 1,
            Level = 7,
            Enabled = false,
            Zero = 0,
            Values = { 1, 2, 3 },
            PackedValues = { 4, 5 },
            Extra = new Settings.Types.Extra { A = 150, B = "group" },
        };
        byte[] actual = _lua.RunBytes("""
            return assert(pb.encode("kovel.legacy.Settings",
              { id = 1, level = 7, enabled = false, zero = 0, values = { 1, 2, 3 }, packed_values = { 4, 5 }, extra = { a = 150, b = "group" } }))
            """);
        Assert.Equal(Convert.ToHexString(settings.ToByteArray()), Convert.ToHexString(actual));
        // The group is decoded from the reference bytes instead of the encoder's own output, so
        // reading is checked independently of writing.
        _lua.SetGlobal("bytes", settings.ToByteArray());
        Assert.Equal("150 group 3 2", _lua.Run("""
            local m = assert(pb.decode("kovel.legacy.Settings", bytes))
            return m.extra.a .. " " .. m.extra.b .. " " .. #m.values .. " " .. #m.packed_values
            """));
    }

    /// <summary>
    /// Readers must accept both layouts whatever the schema declares. 90 01 is 144, or 18 * 8 + 0,
    /// so field 18 appears as two separate varints. 9A 01 is 154, or 19 * 8 + 2, a packed block for
    /// field 19 whose zigzag values 1 and 3 mean -1 and -2. In the last case field 10 comes first
    /// as a block (52) and then as a single value (50), and both go into the same list in wire
    /// order; 08 01 supplies the required id.
    /// </summary>
    [Theory]
    [InlineData("kovel.test.EveryKind", "90 01 05 90 01 06", "packed_ints", "5,6")]
    [InlineData("kovel.test.EveryKind", "9A 01 02 01 03", "unpacked_sints", "-1,-2")]
    [InlineData("kovel.legacy.Settings", "08 01 52 02 01 02 50 03", "values", "1,2,3")]
    public void Repeated_numbers_are_read_packed_or_not(string type, string hex, string field, string expected)
    {
        // Convert.FromHexString rejects spaces, which are there to make the bytes legible.
        _lua.SetGlobal("bytes", Convert.FromHexString(hex.Replace(" ", "")));
        Assert.Equal(expected, _lua.Run($"return table.concat(assert(pb.decode('{type}', bytes)).{field}, ',')"));
    }

    [Fact]
    public void Unknown_fields_and_groups_are_skipped()
    {
        // The bytes of two larger messages are read as Narrow. The extra fields cover several wire
        // types, and After follows them so that a skip of the wrong length would throw off what
        // comes next.
        var wide = new Wide { Id = 42, Extra = "x", Stamp = 9, Small = 3, Nested = new Inner { Id = 1 }, Values = { 1, 2 }, After = 5 };
        _lua.SetGlobal("wide", wide.ToByteArray());
        // Extra is a group, which has no length prefix. Skipping it means reading on to the
        // matching end tag, and Level comes after it in the bytes.
        _lua.SetGlobal("legacy", new Settings { Id = 43, Extra = new Settings.Types.Extra { A = 1 }, Level = 2 }.ToByteArray());
        // keys counts the entries present in the decoded table, so a result of 1 means that id was
        // stored and nothing was kept for the unknown fields.
        Assert.Equal("42 1 43 1", _lua.Run("""
            local function keys(t) local n = 0 for _ in pairs(t) do n = n + 1 end return n end
            local a = assert(pb.decode("kovel.test.Narrow", wide))
            local b = assert(pb.decode("kovel.test.Narrow", legacy))
            return a.id .. " " .. keys(a) .. " " .. b.id .. " " .. keys(b)
            """));
    }

    /// <summary>
    /// Placing two encoded messages end to end is equivalent to merging them, so a .. b puts both
    /// members of the oneof on the wire. Whichever comes last must also clear the earlier one, and
    /// both orders are tried. On encode the table has no order to decide by, so two members are an
    /// error.
    /// </summary>
    [Fact]
    public void Oneof_keeps_the_last_member_on_the_wire_and_rejects_two_on_encode()
    {
        Assert.Equal("ok", _lua.Run("""
            local a = assert(pb.encode("kovel.test.EveryKind", { text = "first" }))
            local b = assert(pb.encode("kovel.test.EveryKind", { item = { id = 3 } }))
            local m = assert(pb.decode("kovel.test.EveryKind", a .. b))
            assert(m.text == nil and m.item.id == 3)
            m = assert(pb.decode("kovel.test.EveryKind", b .. a))
            assert(m.text == "first" and m.item == nil)
            local _, err = pb.encode("kovel.test.EveryKind", { text = "a", number = 1 })
            assert(err:find("oneof 'choice' has more than one field set", 1, true), err)
            -- A member set to its default is still written: presence is what a oneof records.
            m = assert(pb.decode("kovel.test.EveryKind", assert(pb.encode("kovel.test.EveryKind", { number = 0 }))))
            assert(rawget(m, "number") == 0)
            return "ok"
            """));
    }

    /// <summary>
    /// The second inner adds to the first instead of replacing it. If it replaced it, id would read
    /// as 0 here.
    /// </summary>
    [Fact]
    public void Repeated_message_fields_merge_when_seen_twice()
    {
        Assert.Equal("7 seven", _lua.Run("""
            local a = assert(pb.encode("kovel.test.EveryKind", { inner = { id = 7 } }))
            local b = assert(pb.encode("kovel.test.EveryKind", { inner = { label = "seven" } }))
            local m = assert(pb.decode("kovel.test.EveryKind", a .. b))
            return m.inner.id .. " " .. m.inner.label
            """));
    }

    /// <summary>
    /// Each first argument is Lua source placed inside the call to pb.encode, where T is the full
    /// name of EveryKind. 2^31 is a float in Lua with a whole value, so it passes the integer check
    /// and fails on range, unlike 1.5. Nested failures carry a path such as inners[1].id, with
    /// Lua's 1-based index. The last case builds a table that contains itself, which the depth
    /// limit has to stop.
    /// </summary>
    [Theory]
    [InlineData("'kovel.test.Missing', {}", "protobuf.encode: unknown message type 'kovel.test.Missing'")]
    [InlineData("42, {}", "protobuf.encode: expected a message type name, got integer")]
    [InlineData("T, 'text'", "protobuf.encode kovel.test.EveryKind: expected a table, got string")]
    [InlineData("T, { f_int32 = 'x' }", "field 'f_int32': expected an integer, got string")]
    [InlineData("T, { f_int32 = 1.5 }", "field 'f_int32': expected an integer, got 1.5")]
    [InlineData("T, { f_int32 = 2^31 }", "field 'f_int32': 2147483648 is out of range for int32")]
    [InlineData("T, { f_uint32 = -1 }", "field 'f_uint32': -1 is out of range for uint32")]
    [InlineData("T, { f_bool = 1 }", "field 'f_bool': expected a boolean, got integer")]
    [InlineData("T, { f_string = 5 }", "field 'f_string': expected a string, got integer")]
    [InlineData("T, { f_double = '1' }", "field 'f_double': expected a number, got string")]
    [InlineData("T, { colour = 'PURPLE' }", "field 'colour': 'PURPLE' is not a value of enum kovel.test.Colour")]
    [InlineData("T, { inner = 5 }", "field 'inner': expected a table (kovel.test.Inner), got integer")]
    [InlineData("T, { inners = { { id = 'x' } } }", "field 'inners[1].id': expected an integer, got string")]
    [InlineData("T, { packed_ints = 3 }", "field 'packed_ints': expected a table (repeated field), got integer")]
    [InlineData("T, { scores = { [1] = 2 } }", "field 'scores': map key must be a string, got integer")]
    [InlineData("T, { scores = { a = 'b' } }", "field 'scores[a]': expected an integer, got string")]
    [InlineData("T, { naem = 1 }", "kovel.test.EveryKind has no field 'naem'")]
    [InlineData("T, { [1] = 1 }", "kovel.test.EveryKind has no field of type integer")]
    [InlineData("T, { inner = { idd = 1 } }", "field 'inner': kovel.test.Inner has no field 'idd'")]
    [InlineData("T, (function() local n = {} n.children = { n } return { tree = n } end)()", "nested deeper than 100 levels")]
    public void Encode_failures_name_the_field(string arguments, string expected)
    {
        // The inner assert catches the case where bad input is encoded after all; without it the
        // test would return a nil err and fail less clearly.
        string message = _lua.Run($"""
            local T = "kovel.test.EveryKind"
            local bytes, err = pb.encode({arguments})
            assert(bytes == nil, "expected a failure")
            return err
            """);
        // Several expected texts are just the tail of the message, without the prefix naming the
        // call and message type, so this looks for a part and not for equality.
        Assert.Contains(expected, message);
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type. 72 is field 14 with a length of 5 but
    /// two bytes left; 0F is field 1 with wire type 7; 0C ends a group that was not opened; 6B and
    /// 13 open groups 13 and 2 that do not end. In 8A 01 03 08 FF FF the inner message starts at
    /// byte 3, yet the error says byte 6, so positions count from the start of the whole input.
    /// </summary>
    [Theory]
    [InlineData("kovel.test.Missing", "", "unknown message type 'kovel.test.Missing'")]
    [InlineData("kovel.test.EveryKind", "08 80", "malformed bytes: truncated varint at byte 2")]
    [InlineData("kovel.test.EveryKind", "72 05 61 62", "field 'f_string': malformed bytes: length 5 runs past the end")]
    [InlineData("kovel.test.EveryKind", "0F", "malformed bytes: unexpected wire type 7 for field 1")]
    [InlineData("kovel.test.EveryKind", "00", "malformed bytes: invalid field tag at byte 0")]
    [InlineData("kovel.test.EveryKind", "0C", "malformed bytes: unexpected end of group 1")]
    [InlineData("kovel.test.EveryKind", "8A 01 03 08 FF FF", "field 'inner.id': malformed bytes: truncated varint at byte 6")]
    [InlineData("kovel.legacy.Settings", "6B 70 01", "malformed bytes: group 13 is not closed")]
    [InlineData("kovel.test.Narrow", "13 08 01", "malformed bytes: group 2 is not closed")]
    [InlineData("kovel.test.EveryKind", "41 01 02 03", "malformed bytes: truncated fixed64")]
    public void Malformed_bytes_are_reported(string type, string hex, string expected)
    {
        _lua.SetGlobal("bytes", Convert.FromHexString(hex.Replace(" ", "")));
        string message = _lua.Run($"""
            local m, err = pb.decode("{type}", bytes)
            assert(m == nil, "expected a failure")
            return err
            """);
        Assert.Contains(expected, message);
        // Checked for every case, so a script can tell from the text which call failed, whatever
        // detail follows.
        Assert.StartsWith("protobuf.decode", message);
    }

    [Fact]
    public void Deeply_nested_bytes_hit_the_depth_limit()
    {
        // Field 31 (tree) then field 2 (children) nested 150 times: each level wraps the one inside.
        byte[] body = [];
        // Builds from the innermost level outwards: the first pass gives 12 00, the second 12 02
        // 12 00. After 64 passes the body is 128 bytes long and its length no longer fits in one
        // byte, which is why the prefix goes through Varint.
        for (int i = 0; i < 150; i++) body = [0x12, .. Varint(body.Length), .. body];
        // The outer tag needs two bytes: 31 * 8 + 2 is 250, written as FA 01.
        byte[] bytes = [0xFA, 0x01, .. Varint(body.Length), .. body];
        _lua.SetGlobal("bytes", bytes);
        Assert.Contains("nested deeper than 100 levels", _lua.Run("return select(2, pb.decode('kovel.test.EveryKind', bytes))"));
    }

    /// <summary>
    /// Writes seven bits at a time, lowest first, with the top bit set on each byte that has a
    /// successor. 300 becomes AC 02: the low seven bits are 2C, plus 80, and 300 &gt;&gt; 7 leaves
    /// 2. It expects a non-negative value, which holds for the array lengths passed to it; zero
    /// gives a single 00 byte.
    /// </summary>
    private static byte[] Varint(int value)
    {
        var bytes = new List<byte>();
        while (value >= 0x80) { bytes.Add((byte)(value | 0x80)); value >>= 7; }
        bytes.Add((byte)value);
        return bytes.ToArray();
    }

    /// <summary>
    /// enum converts in whichever direction its second argument asks for, name to number or number
    /// to name. Type names work with or without the leading dot, and has answers for message types,
    /// nested ones included, but gives false for an enum.
    /// </summary>
    [Fact]
    public void Enum_lookup_and_type_queries()
    {
        Assert.Equal("2 GREEN -3 true true false", _lua.Run("""
            local n = pb.enum("kovel.test.Colour", "GREEN")
            local name = pb.enum(".kovel.test.Colour", 2)
            return table.concat({ n, name, pb.enum("kovel.test.Colour", "NEGATIVE"), tostring(pb.has("kovel.test.EveryKind")),
              tostring(pb.has(".kovel.test.EveryKind.Node")), tostring(pb.has("kovel.test.Colour")) }, " ")
            """));
        Assert.Contains("'BLUE' is not a value of kovel.test.Colour", _lua.Run("return select(2, pb.enum('kovel.test.Colour', 'BLUE'))"));
        Assert.Contains("unknown enum type 'nope'", _lua.Run("return select(2, pb.enum('nope', 1))"));
    }

    /// <summary>
    /// Loading is all or nothing: a set that is refused must neither add its own types nor disturb
    /// those loaded earlier.
    /// </summary>
    [Fact]
    public void Unusable_descriptor_sets_leave_the_schema_unchanged()
    {
        // Holder is well formed apart from its one field, which refers to a message the set does
        // not contain. The fault shows up when references are resolved, after Holder itself has
        // been read.
        var broken = new FileDescriptorSet
        {
            File =
            {
                new FileDescriptorProto
                {
                    Name = "broken.proto",
                    Package = "kovel.broken",
                    Syntax = "proto3",
                    MessageType =
                    {
                        new DescriptorProto
                        {
                            Name = "Holder",
                            Field = { new FieldDescriptorProto { Name = "part", Number = 1, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".kovel.broken.Missing", Label = FieldDescriptorProto.Types.Label.Optional } },
                        },
                    },
                },
            },
        };
        _lua.SetGlobal("broken", broken.ToByteArray());
        // The chunk returns the error, then whether Holder exists, then whether Inner from the
        // first load still does, so false|true is the proof that the schema is unchanged.
        Assert.Equal("protobuf.load: kovel.broken.Holder.part: unknown message type 'kovel.broken.Missing'|false|true",
            _lua.Run("local _, err = pb.load(broken) return err .. '|' .. tostring(pb.has('kovel.broken.Holder')) .. '|' .. tostring(pb.has('kovel.test.Inner'))"));
        // The doubled backslashes leave the escapes for Lua to interpret, which turns them into
        // three bytes of value 255.
        Assert.StartsWith("protobuf.load: the bytes are not a FileDescriptorSet", _lua.Run("return select(2, pb.load('\\255\\255\\255'))"));
        // Calling load with no argument at all is reported as "no value", which Lua distinguishes
        // from an explicit nil.
        Assert.Equal("protobuf.load: expected the bytes of a FileDescriptorSet, got no value", _lua.Run("return select(2, pb.load())"));
    }

    [Fact]
    public void Schemas_can_be_reloaded_and_each_state_has_its_own()
    {
        // Loading the same bytes again must not be treated as a clash of names, and the reloaded
        // types have to work together, with enum, sub-message and default all resolved.
        Assert.Equal("ok", _lua.Run("""
            assert(pb.load(schema))
            local m = assert(pb.decode("kovel.test.EveryKind", assert(pb.encode("kovel.test.EveryKind", { colour = "RED", inner = { id = 1 } }))))
            assert(m.colour == "RED" and m.inner.id == 1 and m.f_string == "")
            return "ok"
            """));
        // The second state registers the module but loads no schema. If schemas were shared across
        // the process, has would return true there.
        using var other = new NativeModuleState(ProtobufModule.Register);
        Assert.Equal("false", other.Run("return tostring(require('protobuf.c').has('kovel.test.EveryKind'))"));
    }

    /// <summary>
    /// Native functions called from Lua must leave the stack as the caller expects, and a small
    /// leak shows up only after many calls. Half of the calls in the loop fail on purpose, since
    /// early exits are where values are easily left behind.
    /// </summary>
    [Fact]
    public void Many_calls_leave_the_stack_balanced()
    {
        // Measured after the constructor has loaded the schema, so the comparison covers just the
        // loop.
        int top = _lua.Lua.GetTop();
        _lua.Run("""
            for i = 1, 2000 do
              local bytes = assert(pb.encode("kovel.test.ChatMessage", { sender_id = i, text = "hi", extra = { k = "v" } }))
              assert(pb.decode("kovel.test.ChatMessage", bytes).sender_id == i)
              assert(pb.encode("kovel.test.ChatMessage", { bogus = 1 }) == nil)
              assert(pb.decode("kovel.test.ChatMessage", "\255") == nil)
            end
            return true
            """);
        Assert.Equal(top, _lua.Lua.GetTop());
    }

    /// <summary>
    /// Uses the wrapper script from the repository's content folder in place of calling protobuf.c
    /// directly. The wrapper turns the nil and message results into raised errors, and those must
    /// point at the script that made the bad call, not at the wrapper.
    /// </summary>
    [Fact]
    public void Script_wrapper_raises_at_the_callers_line()
    {
        // Climbs from the test output directory until the solution file is found. GetDirectoryName
        // returns null at the root of the drive, which ends the search with an exception instead
        // of looping forever.
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Vandoria.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("repository root");
        // Backslashes would be read as escapes once the path is placed inside a Lua string
        // literal, so forward slashes are used.
        string luaFolder = Path.Combine(root, "content", "lua").Replace('\\', '/');
        // The folder goes in front of package.path so that its protobuf.lua is found first. test:5
        // is the fifth line of this chunk, the one with the failing encode, so adding or removing
        // a line above it changes the expected text.
        Assert.Equal("3|test:5: protobuf.encode kovel.test.Inner: field 'id': expected an integer, got string", _lua.Run($$"""
            package.path = "{{luaFolder}}/?.lua;" .. package.path
            local protobuf = require("protobuf")
            assert(protobuf.load(schema) > 0)
            local id = protobuf.decode("kovel.test.Inner", protobuf.encode("kovel.test.Inner", { id = 3 })).id
            local ok, err = pcall(function() return protobuf.encode("kovel.test.Inner", { id = "x" }) end)
            return id .. "|" .. err
            """));
    }

    /// <summary>
    /// Builds a field for the schema refusal tests without checking anything, so that invalid
    /// numbers and types get through to the loader. TypeName stays unset when none is given, which
    /// the no-type-name case relies on.
    /// </summary>
    private static FieldDescriptorProto SchemaField(string name, int number, FieldDescriptorProto.Types.Type type, string? typeName = null, bool repeated = false)
    {
        var field = new FieldDescriptorProto
        {
            Name = name,
            Number = number,
            Type = type,
            Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
        };
        if (typeName != null) field.TypeName = typeName;
        return field;
    }

    /// <summary>
    /// The first value selects how the schema is spoiled in the test below and the second is a part
    /// of the message expected. A new kind needs a matching branch there; otherwise Holder stays
    /// empty, the load has nothing to object to, and the test fails.
    /// </summary>
    public static TheoryData<string, string> BrokenSchemas() => new()
    {
        { "zero", "field number 0 is out of range" },
        { "twice", "field number 1 is used twice" },
        { "same-name", "the field name is used twice" },
        { "no-type-name", "the field names no type" },
        { "bad-type", "unknown field type 99" },
        { "bad-map", "map entry kovel.broken.Holder.PairsEntry needs a scalar key field 1 and a value field 2" },
        { "bad-default", "default 'seven' does not parse" },
        { "editions", "syntax 'editions' is not supported" },
    };

    /// <summary>
    /// Each case has a single defect, so the message can be traced to it. The sets are built as
    /// descriptor objects because a schema compiler would reject most of them before any bytes
    /// existed.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenSchemas))]
    public void Descriptor_sets_that_make_no_sense_are_refused(string kind, string expected)
    {
        const FieldDescriptorProto.Types.Type Int32 = FieldDescriptorProto.Types.Type.Int32;
        var holder = new DescriptorProto { Name = "Holder" };
        switch (kind)
        {
            case "zero": holder.Field.Add(SchemaField("a", 0, Int32)); break;
            // The names differ and the number is shared; the next case does the reverse, so the
            // two duplicate checks are tested apart from each other.
            case "twice": holder.Field.Add([SchemaField("a", 1, Int32), SchemaField("b", 1, Int32)]); break;
            case "same-name": holder.Field.Add([SchemaField("a", 1, Int32), SchemaField("a", 2, Int32)]); break;
            case "no-type-name": holder.Field.Add(SchemaField("a", 1, FieldDescriptorProto.Types.Type.Message)); break;
            case "bad-type": holder.Field.Add(SchemaField("a", 1, (FieldDescriptorProto.Types.Type)99)); break;
            // The entry type is marked as a map entry and has its key but no value field. The
            // error names PairsEntry, the type at fault, and not the pairs field that uses it.
            case "bad-map":
                holder.NestedType.Add(new DescriptorProto { Name = "PairsEntry", Options = new MessageOptions { MapEntry = true }, Field = { SchemaField("key", 1, Int32) } });
                holder.Field.Add(SchemaField("pairs", 1, FieldDescriptorProto.Types.Type.Message, ".kovel.broken.Holder.PairsEntry", repeated: true));
                break;
            // "seven" is stored as text in the descriptor, so it can be written for an int32 field
            // and is found to be wrong when the loader parses it.
            case "bad-default":
                var field = SchemaField("a", 1, Int32);
                field.DefaultValue = "seven";
                holder.Field.Add(field);
                break;
        }
        // Explicit defaults belong to proto2, so bad-default needs that syntax for its default to
        // be considered. The editions kind has no branch above, because its defect is the syntax
        // string itself.
        var file = new FileDescriptorProto { Name = "broken.proto", Package = "kovel.broken", Syntax = kind is "bad-default" ? "proto2" : kind is "editions" ? "editions" : "proto3", MessageType = { holder } };
        _lua.SetGlobal("broken", new FileDescriptorSet { File = { file } }.ToByteArray());
        // The message and the has result are returned together, so one run shows both why the set
        // was refused and that Holder was not left behind.
        string message = _lua.Run("local n, err = pb.load(broken) assert(n == nil) return err .. '|' .. tostring(pb.has('kovel.broken.Holder'))");
        Assert.StartsWith("protobuf.load: ", message);
        Assert.Contains(expected, message);
        Assert.EndsWith("|false", message);
    }

    /// <summary>
    /// A coroutine has its own Lua stack, so a module that kept using the main state's stack would
    /// read the wrong arguments here. The first call of the wrapped function runs to the yield,
    /// which hands back 5; the coroutine is not resumed after that.
    /// </summary>
    [Fact]
    public void Works_inside_coroutines()
    {
        Assert.Equal("5", _lua.Run("""
            return coroutine.wrap(function()
              local bytes = assert(pb.encode("kovel.test.Inner", { id = 5 }))
              coroutine.yield(assert(pb.decode("kovel.test.Inner", bytes)).id)
            end)()
            """));
    }

    [Fact]
    public void Damaged_bytes_give_a_table_or_a_clear_error_never_an_internal_fault()
    {
        byte[] valid = EveryKindMessage().ToByteArray();
        // The fixed seed makes the damaged samples repeat from run to run on the same runtime, so
        // a failure can be reproduced.
        var random = new Random(6);
        var samples = new List<byte[]>();
        // Covers each possible truncation, from no bytes up to one byte short. The empty sample is
        // valid input and decodes to a table.
        for (int cut = 0; cut < valid.Length; cut++) samples.Add(valid[..cut]);
        for (int i = 0; i < 3000; i++)
        {
            byte[] damaged = (byte[])valid.Clone();
            // The upper bound of Next is exclusive, so one to three bits are flipped. Small
            // changes like these keep most of the structure intact and get further into the
            // decoder than pure noise does.
            for (int flips = random.Next(1, 4); flips > 0; flips--) damaged[random.Next(damaged.Length)] ^= (byte)(1 << random.Next(8));
            samples.Add(damaged);
        }
        // Adds inputs of 1 to 63 random bytes that owe nothing to a valid message, so they reach
        // combinations of tags and lengths that small damage would not.
        for (int i = 0; i < 500; i++)
        {
            byte[] noise = new byte[random.Next(1, 64)];
            random.NextBytes(noise);
            samples.Add(noise);
        }
        foreach (var sample in samples)
        {
            _lua.SetGlobal("bytes", sample);
            string outcome = _lua.Run("""
                local m, err = pb.decode("kovel.test.EveryKind", bytes)
                if m then return "table" end
                return err
                """);
            // Damaged bytes may still form a valid message, so a table is an acceptable outcome.
            // Otherwise the text must be the decoder's own report with its usual prefix. Passing
            // outcome as the last argument puts the offending text into the test failure.
            Assert.True(outcome == "table" || (outcome.StartsWith("protobuf.decode kovel.test.EveryKind: ") && !outcome.Contains("internal error")), outcome);
        }
    }
}
