/*
 * Runs Lua chunks against the rapidjson module and compares its results and error texts word for
 * word. Each test gets its own Lua state and temporary folder from the constructor; the module
 * sits in the Lua global json, and Run returns the chunk's result as a string. Raised wraps a
 * chunk in pcall and returns the error text. Longer chunks make their checks with Lua's assert and
 * return "ok", so a failed check surfaces as a Lua error. Texts that are awkward to quote go in as
 * bytes through a global variable.
 */
using Kovel.Scripting;
using Kovel.Scripting.Json;

namespace Kovel.Tests.Scripting.Json;

public sealed class JsonModuleTests : IDisposable
{
    /// <summary>
    /// The only folder given to the module's file functions, so names that lead outside it are
    /// refused.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("json-module-").FullName;
    private readonly NativeModuleState _lua;

    public JsonModuleTests()
    {
        _lua = new NativeModuleState(state => JsonModule.Register(state, new ScriptFiles(_folder)));
        // Stored as a global and not a local, because every later chunk is run separately in the
        // same state and needs to see it.
        _lua.Run("json = require('rapidjson') return 0");
    }

    public void Dispose()
    {
        // The Lua state goes first, then the folder that its file functions work in.
        _lua.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string Run(string chunk) => _lua.Run(chunk);

    /// <summary>The error a chunk raises, or "no error".</summary>
    private string Raised(string chunk) => Run($$"""
        local ok, err = pcall(function() {{chunk}} end)
        return ok and "no error" or tostring(err)
        """);

    /// <summary>
    /// Floats with a whole value lose their fraction up to 2^53, but 2^63 and 1E20 are written with
    /// ".0". Exponents begin at 1e21 and below 0.000001. A table with a value at key 1 becomes an
    /// array: gaps turn to null and named keys are dropped, so {1, 2, x = 3} gives [1,2]. Any other
    /// table becomes an object holding only its string keys. A __jsontype of 'object' or 'array'
    /// overrides this, even if it leaves nothing to write; another value such as 5 is ignored.
    /// </summary>
    [Theory]
    [InlineData("1", "1")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("1.99e3", "1990")]
    [InlineData("-100E5", "-10000000")]
    [InlineData("-0.0", "0")]
    [InlineData("2^53", "9007199254740992")]
    [InlineData("12.34", "12.34")]
    [InlineData("-0.00199", "-0.00199")]
    [InlineData("1E20", "100000000000000000000.0")]
    [InlineData("1E21", "1e21")]
    [InlineData("2^63", "9223372036854776000.0")]
    [InlineData("123456789.125", "123456789.125")]
    [InlineData("0.000001", "0.000001")]
    [InlineData("0.0000015", "0.0000015")]
    [InlineData("1e-7", "1e-7")]
    [InlineData("1.5e-7", "1.5e-7")]
    [InlineData("5e-324", "5e-324")]
    [InlineData("2.3456789012e76", "2.3456789012e76")]
    [InlineData("1.7976931348623157e308", "1.7976931348623157e308")]
    [InlineData("nil", "null")]
    [InlineData("json.null", "null")]
    [InlineData("true", "true")]
    [InlineData("'q\"b\\\\s/\\n\\r\\t\\b\\f\\1\\31\\127\\255'", "\"q\\\"b\\\\s/\\n\\r\\t\\b\\f\\u0001\\u001F\u007f\\xff\"")]
    [InlineData("{}", "{}")]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{1, nil, 3}", "[1,null,3]")]
    [InlineData("{1, 2, x = 3}", "[1,2]")]
    [InlineData("{[2] = 'b', x = 1}", "{\"x\":1}")]
    [InlineData("{ b = 2, a = 1, [5] = 0 }", "{\"a\":1,\"b\":2}")]
    [InlineData("json.array()", "[]")]
    [InlineData("json.object({1, 2})", "{}")]
    [InlineData("setmetatable({1}, { __jsontype = 'object' })", "{}")]
    [InlineData("setmetatable({ a = 1 }, { __jsontype = 'array' })", "[]")]
    [InlineData("setmetatable({ a = 1 }, { __jsontype = 5 })", "{\"a\":1}")]
    public void Encodes_as_the_module_does(string value, string expected)
    {
        // Lua gives table keys in no fixed order, so the keys are sorted to make the text
        // comparable.
        string text = Run($"return json.encode({value}, {{ sort_keys = true }})");
        // The byte 255 is not valid UTF-8 and reaches C# as the replacement character. Both sides
        // are mapped to the same character so that this row can be compared.
        Assert.Equal(expected.Replace("\\xff", "\u00ff"), text.Replace("\uFFFD", "\u00ff"));
    }

    [Fact]
    public void Options_pretty_sort_and_empty_tables()
    {
        // In Lua the number 0 counts as true, so pretty = 0 switches indenting on just as
        // sort_keys = 1 switches sorting on. Empty arrays and objects stay on one line.
        Assert.Equal("{\n    \"a\": 1,\n    \"b\": [\n        1,\n        {\n            \"c\": true\n        }\n    ],\n    \"e\": [],\n    \"o\": {}\n}",
            Run("return json.encode({ b = { 1, { c = true } }, a = 1, e = json.array(), o = {} }, { pretty = 0, sort_keys = 1 })"));
        // The option changes only tables without a marker; one made by json.object() is still
        // written as {}.
        Assert.Equal("[[],{}]", Run("return json.encode({ {}, json.object() }, { empty_table_as_array = true })"));
        // The count of results is checked, since an extra return value would slip into the
        // argument list of a caller that passes the result straight on.
        Assert.Equal("1", Run("return select('#', json.encode({}))"));
    }

    /// <summary>
    /// Wrong use raises an error, unlike bad JSON text, which returns nil and a message. A table
    /// that contains itself is stopped by the depth limit. Paths outside the folder fail with the
    /// same text as a file that can't be opened. Missing arguments read "no value" and explicit
    /// nils read "nil". In a method call the document is argument 1, so the options of stringify
    /// are argument 2. json.null is a light userdata too, but decode refuses it as a buffer.
    /// </summary>
    [Theory]
    [InlineData("json.encode(print)", "unsupported value type : function")]
    [InlineData("json.encode({ a = coroutine.create(print) })", "unsupported value type : thread")]
    [InlineData("json.encode(io.stdout)", "unsupported value type : userdata")]
    [InlineData("json.encode(0/0)", "error while encode double value.")]
    [InlineData("json.encode({ math.huge })", "error while encode double value.")]
    [InlineData("json.encode({ b = { c = { e = {} } } }, { max_depth = 2 })", "nested too depth")]
    [InlineData("local t = {} t.t = t json.encode(t)", "nested too depth")]
    [InlineData("json.encode({}, 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("json.dump({}, 'x.json', 5)", "bad argument #3 to 'dump' (table expected, got number)")]
    [InlineData("json.dump({})", "bad argument #2 to 'dump' (string expected, got no value)")]
    [InlineData("json.dump({}, nil)", "bad argument #2 to 'dump' (string expected, got nil)")]
    [InlineData("json.dump({}, '../outside.json')", "error while open file: ../outside.json")]
    [InlineData("json.load('/etc/passwd')", "error while open file: /etc/passwd")]
    [InlineData("json.load(5)", "bad argument #1 to 'load' (string expected, got number)")]
    [InlineData("json.decode(5)", "bad argument #1 to 'decode' (required string or lightuserdata (points to a memory of a string))")]
    [InlineData("json.decode(json.null, 4)", "bad argument #1 to 'decode' (required string or lightuserdata (points to a memory of a string))")]
    [InlineData("json.object(5)", "bad argument #1 to 'object' (optional table excepted)")]
    [InlineData("json.Document(nil)", "bad argument #1 to 'Document' (none, string or table expected, got nil)")]
    [InlineData("json.Document({ f = print })", "value type function is not a valid json value")]
    [InlineData("json.Document():stringify(nil)", "bad argument #2 to 'stringify' (table expected, got nil)")]
    [InlineData("json.Document().get({}, '/a')", "bad argument #1 to 'get' (rapidjson.Document expected, got table)")]
    [InlineData("json.SchemaDocument(false)", "bad argument #1 to 'SchemaDocument' (none, string, table or rapidjson.Document expected, got boolean)")]
    [InlineData("json.SchemaValidator(json.Document())", "bad argument #1 to 'SchemaValidator' (rapidjson.SchemaDocument expected, got rapidjson.Document)")]
    public void Raises_where_the_module_raises(string chunk, string expected) => Assert.Equal(expected, Raised(chunk));

    /// <summary>
    /// Offsets count bytes from 0. Most point at the place where parsing stopped: in "{}10" the 1
    /// is at 2, and "[0.,]" fails at 3, where a digit was due. Bad escapes point back at their
    /// backslash, so "[\"\\p\"]" gives 2, and a number that is too big points at its first
    /// character. Text that ends early reports its length, as "[" does with 1.
    /// </summary>
    [Theory]
    [InlineData("", "The document is empty. (0)")]
    [InlineData("  \n", "The document is empty. (3)")]
    [InlineData("{}10", "The document root must not be followed by other values. (2)")]
    [InlineData("{\"a\":b}", "Invalid value. (5)")]
    [InlineData("[", "Invalid value. (1)")]
    [InlineData("[1,]", "Invalid value. (3)")]
    [InlineData("nul", "Invalid value. (3)")]
    [InlineData("{12}", "Missing a name for object member. (1)")]
    [InlineData("{\"a\":1,}", "Missing a name for object member. (7)")]
    [InlineData("{\"a\",}", "Missing a colon after a name of object member. (4)")]
    [InlineData("{\"a\":[] \"b\":[]}", "Missing a comma or '}' after an object member. (8)")]
    [InlineData("[{}{}]", "Missing a comma or ']' after an array element. (3)")]
    [InlineData("[\"\\uke\"]", "Incorrect hex digit after \\u escape in string. (2)")]
    [InlineData("\"\\uD800\"", "The surrogate pair in string is invalid. (1)")]
    [InlineData("[\"\\p\"]", "Invalid escape character in string. (2)")]
    [InlineData("[\"a]", "Missing a closing quotation mark in string. (4)")]
    [InlineData("[999999999999999999e9999999999999999999]", "Number too big to be stored in double. (1)")]
    [InlineData("[0.,]", "Miss fraction part in number. (3)")]
    [InlineData("[1.2e,]", "Miss exponent in number. (5)")]
    [InlineData("[-x]", "Invalid value. (2)")]
    public void Parse_errors_carry_the_module_text_and_offset(string text, string expected)
    {
        // Set as bytes, so the text needs no Lua quoting and offsets count the same bytes as the
        // parser sees.
        _lua.SetGlobal("text", System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Equal(expected, Run("local v, err = json.decode(text) assert(v == nil) return err"));
        // A document reports the same failure in another form: "Invalid value. (5)" becomes
        // "Invalid value. (at Offset 5)". Each message has just one opening bracket, so a plain
        // replace is enough.
        Assert.Equal(expected.Replace("(", "(at Offset "), Run("local ok, err = json.Document():parse(text) assert(ok == nil) return err"));
    }

    /// <summary>
    /// A fraction or an exponent makes a float even when the value is whole, so 1e2 is 100.0. An
    /// integer too large for 64 bits becomes a float as well, and -0 becomes integer 0. Two
    /// surrogate escapes join into one character, and of two members with the same name the later
    /// wins.
    /// </summary>
    [Theory]
    [InlineData("1", "integer 1")]
    [InlineData("-0", "integer 0")]
    [InlineData("1.0", "float 1.0")]
    [InlineData("1e2", "float 100.0")]
    [InlineData("100000000000000000000", "float 1e+20")]
    [InlineData("\"\\u00e9\\ud83d\\ude00\\/\"", "string é😀/")]
    [InlineData("null", "userdata null")]
    [InlineData("{\"a\":1,\"a\":2}", "table 2")]
    public void Decodes_values_with_their_subtype(string text, string expected)
    {
        _lua.SetGlobal("text", System.Text.Encoding.UTF8.GetBytes(text));
        // The null marker is tested first, because its type alone would only say userdata.
        // math.type gives nil for anything but a number, so type takes over for strings.
        Assert.Equal(expected, Run("""
            local v = json.decode(text)
            if v == json.null then return "userdata null" end
            if type(v) == "table" then return "table " .. v.a end
            return (math.type(v) or type(v)) .. " " .. tostring(v)
            """));
    }

    [Fact]
    public void Decoded_tables_carry_the_shared_markers_and_encode_back()
    {
        // Decoded tables get the very metatables that json.array() and json.object() use. This is
        // how an empty [] and an empty {} stay apart when written back. A null inside a list is
        // stored as json.null, not nil, so the list keeps its length of 3.
        Assert.Equal("ok", Run("""
            assert(getmetatable(json.decode("[]")) == getmetatable(json.array()))
            assert(getmetatable(json.decode("{}")) == getmetatable(json.object()))
            assert(getmetatable(json.decode("{}")).__jsontype == "object")
            local list = json.decode("[1,null,3]")
            assert(#list == 3 and list[2] == json.null)
            assert(json.encode(json.decode('{"a":[],"b":{},"c":[{}]}'), { sort_keys = true }) == '{"a":[],"b":{},"c":[{}]}')
            return "ok"
            """));
        // A thousand nested arrays are accepted and five thousand are not. Going too deep is
        // reported like a syntax error, with nil and a message, and must not bring down the
        // process by exhausting the stack.
        Assert.Equal("ok", Run("""
            local nested = string.rep("[", 1000) .. string.rep("]", 1000)
            assert(json.decode(nested))
            local v, err = json.decode(string.rep("[", 5000) .. string.rep("]", 5000))
            assert(v == nil and err:find("Terminate parsing due to Handler error.", 1, true), err)
            return "ok"
            """));
    }

    [Fact]
    public void Markers_keep_an_existing_metatable_and_never_turn_the_shared_ones()
    {
        // A table that already has a metatable keeps it, and the marker is written into that
        // metatable. A plain table is given the shared one. A decoded table already carries the
        // shared object metatable, so json.array must swap it for the array one: writing into it
        // would turn every other decoded object into an array. The last check decodes a fresh {}
        // to prove that this didn't happen.
        Assert.Equal("ok", Run("""
            local mt = { __index = { kind = "mine" } }
            local t = setmetatable({ 1 }, mt)
            assert(json.object(t) == t and getmetatable(t) == mt and mt.__jsontype == "object")
            assert(json.encode(t) == "{}" and t.kind == "mine")
            local plain = {}
            assert(json.array(plain) == plain and getmetatable(plain) == getmetatable(json.array()))
            local decoded = json.decode("{}")
            json.array(decoded)
            assert(json.encode(decoded) == "[]")
            assert(json.encode(json.decode("{}")) == "{}")
            return "ok"
            """));
    }

    [Fact]
    public void Files_round_trip_inside_the_allowed_folders()
    {
        // The three leading bytes are the UTF-8 byte order mark, which load has to skip before it
        // reads [1].
        File.WriteAllBytes(Path.Combine(_folder, "bom.json"), [0xEF, 0xBB, 0xBF, (byte)'[', (byte)'1', (byte)']']);
        // The text breaks off after 5 bytes, which is the offset expected in the error.
        File.WriteAllText(Path.Combine(_folder, "bad.json"), "{\"a\":");
        // The two failures differ on purpose in the checks: a file with bad JSON returns nil and a
        // message, while a file that can't be opened raises. A successful dump returns no values
        // at all.
        Assert.Equal("ok", Run("""
            assert(select('#', json.dump({ a = 1, b = { 1, 2 } }, "saved.json", { pretty = true, sort_keys = true })) == 0)
            local back = json.load("saved.json")
            assert(back.a == 1 and back.b[2] == 2)
            assert(json.load("bom.json")[1] == 1)
            local v, err = json.load("bad.json")
            assert(v == nil and err == "Invalid value. (5)", err)
            local ok, e = pcall(json.load, "missing.json")
            assert(not ok and e == "error while open file: missing.json", e)
            return "ok"
            """));
        Assert.Equal("{\n    \"a\": 1,\n    \"b\": [\n        1,\n        2\n    ]\n}", File.ReadAllText(Path.Combine(_folder, "saved.json")));
    }

    /// <summary>
    /// Reading follows JSON Pointer: ~0 stands for ~ and ~1 for /, so "/k~0~1" finds the member
    /// "k~/", and a leading # is accepted. A path that finds nothing, or is malformed, gives the
    /// default, and an explicit nil default still counts as one result. Tables returned by get are
    /// copies, so clearing copy.b leaves the document as it was.
    /// </summary>
    [Fact]
    public void Documents_get_and_set_by_pointer_and_keep_member_order()
    {
        // Setting creates what the path lacks: "/a/2" on a null document builds an array padded
        // with nulls, "-" appends, and "/a/0/deep" replaces a null with an object. A failed parse
        // keeps the old content, so "/0" is still 1 after '[1,'. The constructor doesn't raise on
        // broken text but leaves the document null. parseFile reports a missing file as an empty
        // document, where json.load would raise.
        Assert.Equal("ok", Run("""
            local d = json.Document('{"z":1,"a":{"b":[10,20,{"c":"x"}]},"k~/":true," s":5}')
            assert(d:get("/z") == 1 and d:get("/a/b/1") == 20 and d:get("/a/b/2/c") == "x")
            assert(d:get("#/a/b/0") == 10 and d:get("/k~0~1") == true and d:get("/ s") == 5)
            assert(d:get("/nope") == nil and d:get("/nope", "dflt") == "dflt" and select("#", d:get("/nope", nil)) == 1)
            local copy = d:get("/a")
            copy.b = nil
            assert(d:get("/a/b/0") == 10)
            assert(getmetatable(d:get("/a/b")) == getmetatable(json.array()))
            assert(d:get("") ~= nil and d:get("no-slash", 7) == 7)

            local e = json.Document()
            assert(e:stringify() == "null")
            e:set("/a/2", 5)
            assert(e:stringify() == '{"a":[null,null,5]}', e:stringify())
            e:set("/a/-", { x = 1 })
            e:set("/b", nil)
            e:set("/a/0/deep", "v")
            assert(e:stringify() == '{"a":[{"deep":"v"},null,5,{"x":1}],"b":null}', e:stringify())
            assert(json.Document({ 1.0, 2, {} }):stringify() == "[1.0,2,{}]")
            assert(json.Document({ b = 1 }):stringify({ pretty = true }) == '{\n    "b": 1\n}')
            assert(tostring(d):match("^rapidjson%.Document %(0x%x+%)$"), tostring(d))

            assert(d:parse('[1]') == true and d:get("/0") == 1)
            local ok, err = d:parse('[1,')
            assert(ok == nil and err == "Invalid value. (at Offset 3)" and d:get("/0") == 1, err)
            assert(json.Document('[broken'):stringify() == "null")
            assert(select("#", d:save("doc.json")) == 0)
            local f = json.Document()
            assert(f:parseFile("doc.json") == true and f:get("/0") == 1)
            local ok2, err2 = f:parseFile("missing.json")
            assert(ok2 == nil and err2 == "The document is empty. (at Offset 0)", err2)
            return "ok"
            """));
    }

    /// <summary>
    /// The message names the keyword that failed and a pointer to the value, with a space written
    /// as %20. For allOf, anyOf, oneOf and not it names that keyword, not the inner one. 5 fails
    /// oneOf because it matches both branches. 1.0 is no integer, lengths count characters and not
    /// bytes, and objects are equal whatever their member order. exclusiveMaximum is a flag beside
    /// maximum. A $ref to itself fails instead of looping, and an empty or broken schema accepts
    /// everything.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"object\"}", "[]", "invalid \"type\" in document at pointer \"#\"")]
    [InlineData("{\"type\":[\"string\",\"null\"]}", "null", "true")]
    [InlineData("{\"type\":\"integer\"}", "1.0", "invalid \"type\" in document at pointer \"#\"")]
    [InlineData("{\"properties\":{\"a\":{\"type\":\"string\"}}}", "{\"a\":1}", "invalid \"type\" in document at pointer \"#/a\"")]
    [InlineData("{\"items\":{\"minimum\":0}}", "[1,2,-1]", "invalid \"minimum\" in document at pointer \"#/2\"")]
    [InlineData("{\"maximum\":3,\"exclusiveMaximum\":true}", "3", "invalid \"maximum\" in document at pointer \"#\"")]
    [InlineData("{\"multipleOf\":3}", "9", "true")]
    [InlineData("{\"multipleOf\":3}", "10", "invalid \"multipleOf\" in document at pointer \"#\"")]
    [InlineData("{\"required\":[\"id\"]}", "{\"name\":1}", "invalid \"required\" in document at pointer \"#\"")]
    [InlineData("{\"additionalProperties\":false,\"properties\":{\"a\":{}}}", "{\"a\":1,\"b\":2}", "invalid \"additionalProperties\" in document at pointer \"#\"")]
    [InlineData("{\"patternProperties\":{\"^x\":{\"type\":\"number\"}}}", "{\"xa\":\"s\"}", "invalid \"type\" in document at pointer \"#/xa\"")]
    [InlineData("{\"minLength\":2,\"maxLength\":3}", "\"连接\"", "true")]
    [InlineData("{\"maxLength\":1}", "\"连接\"", "invalid \"maxLength\" in document at pointer \"#\"")]
    [InlineData("{\"pattern\":\"^[a-z]+$\"}", "\"abC\"", "invalid \"pattern\" in document at pointer \"#\"")]
    [InlineData("{\"enum\":[1,\"a\",{\"k\":[true]}]}", "{\"k\":[true]}", "true")]
    [InlineData("{\"enum\":[1,\"a\"]}", "2", "invalid \"enum\" in document at pointer \"#\"")]
    [InlineData("{\"uniqueItems\":true}", "[1,{\"a\":1,\"b\":2},{\"b\":2,\"a\":1}]", "invalid \"uniqueItems\" in document at pointer \"#\"")]
    [InlineData("{\"anyOf\":[{\"type\":\"string\"},{\"type\":\"number\"}]}", "true", "invalid \"anyOf\" in document at pointer \"#\"")]
    [InlineData("{\"oneOf\":[{\"minimum\":0},{\"maximum\":10}]}", "5", "invalid \"oneOf\" in document at pointer \"#\"")]
    [InlineData("{\"not\":{\"type\":\"null\"}}", "null", "invalid \"not\" in document at pointer \"#\"")]
    [InlineData("{\"allOf\":[{\"type\":\"number\"},{\"minimum\":2}]}", "1", "invalid \"allOf\" in document at pointer \"#\"")]
    [InlineData("{\"definitions\":{\"pos\":{\"minimum\":0}},\"properties\":{\"p q\":{\"$ref\":\"#/definitions/pos\"}}}", "{\"p q\":-1}", "invalid \"minimum\" in document at pointer \"#/p%20q\"")]
    [InlineData("{\"$ref\":\"#\"}", "1", "invalid \"$ref\" in document at pointer \"#\"")]
    [InlineData("{\"items\":[{\"type\":\"number\"}],\"additionalItems\":false}", "[1,2]", "invalid \"additionalItems\" in document at pointer \"#\"")]
    [InlineData("{\"dependencies\":{\"a\":[\"b\"]}}", "{\"a\":1}", "invalid \"dependencies\" in document at pointer \"#\"")]
    [InlineData("{\"minProperties\":1}", "{}", "invalid \"minProperties\" in document at pointer \"#\"")]
    [InlineData("", "[1]", "true")]
    [InlineData("{not json", "[1]", "true")]
    public void Schemas_validate_documents(string schema, string document, string expected)
    {
        _lua.SetGlobal("schema", System.Text.Encoding.UTF8.GetBytes(schema));
        _lua.SetGlobal("document", System.Text.Encoding.UTF8.GetBytes(document));
        // The same validator runs twice on equal documents, because an error kept from the first
        // run would change the second answer.
        Assert.Equal(expected, Run("""
            local validator = json.SchemaValidator(json.SchemaDocument(schema))
            local ok, message = validator:validate(json.Document(document))
            assert(validator:validate(json.Document(document)) == ok, "the validator resets between calls")
            return ok and "true" or message
            """));
    }

    [Fact]
    public void Schemas_come_from_tables_and_documents_and_accept_all_by_default()
    {
        // The schema made from a document is a copy: changing the source's type to number
        // afterwards still lets a string pass. A schema without content accepts any document. In
        // the pcall, v is passed by hand as the method's first argument, so the wrong document is
        // reported as argument 2.
        Assert.Equal("ok", Run("""
            local fromTable = json.SchemaDocument({ type = "object", required = { "id" } })
            local v = json.SchemaValidator(fromTable)
            assert(v:validate(json.Document('{"id":1}')) == true)
            assert(select(2, v:validate(json.Document('{}'))) == 'invalid "required" in document at pointer "#"')
            local source = json.Document('{"type":"string"}')
            local fromDocument = json.SchemaDocument(source)
            source:set("/type", "number")
            assert(json.SchemaValidator(fromDocument):validate(json.Document('"text"')) == true)
            assert(json.SchemaValidator(json.SchemaDocument()):validate(json.Document('[1]')) == true)
            local ok, err = pcall(v.validate, v, {})
            assert(not ok and err == "bad argument #2 to 'validate' (rapidjson.Document expected, got table)", err)
            return "ok"
            """));
    }

    [Fact]
    public void Module_fields_and_null_identity()
    {
        // Scripts test for null by comparing with json.null, so each decoded null must be that
        // same value. A second require must return the same module table.
        Assert.Equal("rapidjson 0.7.2 true true", Run("""
            return json._NAME .. " " .. json._VERSION .. " " .. tostring(json.decode("null") == json.null) .. " " .. tostring(require("rapidjson") == json)
            """));
    }

    [Fact]
    public void Buffer_handles_decode_only_while_registered_and_within_their_length()
    {
        // The text is 11 bytes long, and the lengths tried below are measured against that.
        IntPtr handle = ScriptBuffers.Register("{\"a\":[1,2]}"u8);
        try
        {
            // A chunk can't write a raw pointer, so the handle is pushed on the Lua stack and
            // taken off it into the global h.
            _lua.Lua.PushLightUserData(handle);
            _lua.Lua.SetGlobal("h");
            Assert.Equal("2", Run("return json.decode(h, 11).a[2]"));
            // Four bytes cover only {"a", so parsing stops at offset 4 where the colon should be.
            // The length given by the script limits the read, not the size of the buffer.
            Assert.Equal("Missing a colon after a name of object member. (4)", Run("return select(2, json.decode(h, 4))"));
            // One byte more than was registered is refused as a bad argument, before anything is
            // read.
            Assert.StartsWith("bad argument #1 to 'decode'", Raised("json.decode(h, 12)"));
        }
        finally
        {
            ScriptBuffers.Release(handle);
        }
        // The global h still holds the old pointer here, but after the release the handle is
        // unknown and is refused, even with the right length.
        Assert.StartsWith("bad argument #1 to 'decode'", Raised("json.decode(h, 11)"));
    }

    [Fact]
    public void Damaged_text_gives_a_value_or_a_module_error_never_an_internal_fault()
    {
        // Mixes multi-byte characters, escapes, a surrogate pair, all kinds of values and a number
        // too large for 64 bits, so that damage can hit each of these paths.
        byte[] valid = System.Text.Encoding.UTF8.GetBytes("{\"name\":\"连接 \\u00e9\\ud83d\\ude00\",\"list\":[1,2.5,-3e2,true,false,null,{\"a\":[]}],\"n\":12345678901234567890}");
        // A fixed seed gives the same damage on each run, so a failure can be repeated.
        var random = new Random(6);
        var samples = new List<byte[]>();
        // Every prefix is tried, from the empty text to one byte short of the whole; some of them
        // end in the middle of a character.
        for (int cut = 0; cut < valid.Length; cut++) samples.Add(valid[..cut]);
        for (int i = 0; i < 3000; i++)
        {
            // Each sample starts from an intact copy, so it has at most one changed byte. The
            // random byte can equal the old one or still leave valid JSON, which is why "value" is
            // an allowed outcome.
            byte[] damaged = (byte[])valid.Clone();
            damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            samples.Add(damaged);
        }
        foreach (var sample in samples)
        {
            _lua.SetGlobal("text", sample);
            // When decode refuses a text, the document parser has to refuse it too, and with its
            // own form of the offset; the two must agree on what is valid.
            string outcome = Run("""
                local v, err = json.decode(text)
                if v ~= nil then return "value" end
                local d = json.Document()
                local ok, derr = d:parse(text)
                assert(ok == nil and derr:find("(at Offset", 1, true))
                return err
                """);
            // A proper module error starts with a capital, has no other brackets and ends in an
            // offset, as in "Invalid value. (5)". The text of an internal exception would not fit
            // this pattern.
            Assert.True(outcome == "value" || System.Text.RegularExpressions.Regex.IsMatch(outcome, @"^[A-Z][^()]*\.? \(\d+\)$"), outcome);
        }
    }
}
