using Kovel.Scripting.Json;

namespace Kovel.Tests.Scripting.Json;

public sealed class JsonModuleTests : IDisposable
{
    private readonly NativeModuleState _lua = new(JsonModule.Register);

    public void Dispose() => _lua.Dispose();

    private string Encode(string luaValue, string options = "{ sort_keys = true }") => _lua.Run($$"""
        local json = require("rapidjson")
        local text, err = json.encode({{luaValue}}, {{options}})
        if text == nil then error(err) end
        return text
        """);

    private string EncodeError(string luaValue, string options = "nil") => _lua.Run($$"""
        local json = require("rapidjson")
        local text, err = json.encode({{luaValue}}, {{options}})
        assert(text == nil, "expected a failure")
        return err
        """);

    [Theory]
    [InlineData("1", "1")]
    [InlineData("-42", "-42")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("1.0", "1.0")]
    [InlineData("-0.5", "-0.5")]
    [InlineData("0.1", "0.1")]
    [InlineData("2^53", "9007199254740992.0")]
    [InlineData("1e300", "1E+300")]
    [InlineData("true", "true")]
    [InlineData("false", "false")]
    [InlineData("nil", "null")]
    [InlineData("json.null", "null")]
    [InlineData("'plain'", "\"plain\"")]
    [InlineData("'q\"b\\\\s/\\n\\r\\t\\b\\f\\1\\127'", "\"q\\\"b\\\\s/\\n\\r\\t\\b\\f\\u0001\u007f\"")]
    [InlineData("'连接 é 😀'", "\"连接 é 😀\"")]
    [InlineData("{}", "{}")]
    [InlineData("json.object()", "{}")]
    [InlineData("json.array()", "[]")]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{1, 'two', {3}}", "[1,\"two\",[3]]")]
    [InlineData("{[1] = 'a', [3] = 'c'}", "{\"1\":\"a\",\"3\":\"c\"}")]
    [InlineData("{[2] = 'b', [3] = 'c', [4] = 'd'}", "{\"2\":\"b\",\"3\":\"c\",\"4\":\"d\"}")]
    [InlineData("{1, 2, x = 3}", "{\"1\":1,\"2\":2,\"x\":3}")]
    [InlineData("(function() local t = { 1, 2, 3 } t[1] = nil t.x = 1 return t end)()", "{\"2\":2,\"3\":3,\"x\":1}")]
    [InlineData("{ { {}, { 1 } }, {} }", "[[{},[1]],{}]")]
    [InlineData("json.object({1, 2})", "{\"1\":1,\"2\":2}")]
    [InlineData("json.array({[1] = 1, [2] = 2})", "[1,2]")]
    [InlineData("{ n = json.null, list = {1, json.null, 3} }", "{\"list\":[1,null,3],\"n\":null}")]
    [InlineData("{ b = { c = { d = { 1.5, { e = 'deep' } } } }, a = 0 }", "{\"a\":0,\"b\":{\"c\":{\"d\":[1.5,{\"e\":\"deep\"}]}}}")]
    [InlineData("setmetatable({}, { __jsontype = 'array', __index = {} })", "[]")]
    public void Encodes_values(string luaValue, string expected) => Assert.Equal(expected, Encode(luaValue));

    [Fact]
    public void Empty_tables_can_default_to_arrays() =>
        Assert.Equal("{\"a\":[],\"b\":{}}", Encode("{ a = {}, b = json.object() }", "{ sort_keys = true, empty_table_as_array = true }"));

    [Fact]
    public void Pretty_output_indents_two_spaces_per_level()
    {
        const string expected = "{\n  \"a\": 1,\n  \"b\": [\n    1,\n    {\n      \"c\": true\n    }\n  ],\n  \"e\": [],\n  \"o\": {}\n}";
        Assert.Equal(expected, Encode("{ a = 1, b = { 1, { c = true } }, e = json.array(), o = {} }", "{ pretty = true, sort_keys = true }"));
    }

    [Theory]
    [InlineData("print", "cannot encode a function value")]
    [InlineData("{ a = { list = { 1, coroutine.create(print) } } }", "cannot encode a thread value (at a.list[2])")]
    [InlineData("0/0", "cannot encode NaN or infinity")]
    [InlineData("math.huge", "cannot encode NaN or infinity")]
    [InlineData("{ [true] = 1 }", "cannot encode a table key of type boolean")]
    [InlineData("{ [1.5] = 1 }", "cannot encode a table key of type float")]
    [InlineData("{ bad = '\\255' }", "not valid UTF-8 (at bad)")]
    [InlineData("(function() local t = {} t.self = t return t end)()", "nested deeper than 128 levels")]
    public void Encode_failures_come_back_as_nil_and_message(string luaValue, string expected)
    {
        string message = EncodeError(luaValue);
        Assert.StartsWith("rapidjson.encode: ", message);
        Assert.Contains(expected, message);
    }

    [Theory]
    [InlineData("{ pretty = 1 }", "option 'pretty' must be a boolean")]
    [InlineData("{ indent = 4 }", "unknown option 'indent'")]
    [InlineData("{ max_depth = 0 }", "option 'max_depth' must be an integer")]
    [InlineData("'pretty'", "options must be a table")]
    public void Bad_options_are_reported(string options, string expected) => Assert.Contains(expected, EncodeError("{}", options));

    [Fact]
    public void Depth_limit_is_configurable() =>
        Assert.Contains("nested deeper than 2 levels", EncodeError("{ { { 1 } } }", "{ max_depth = 2 }"));

    [Theory]
    [InlineData("{\"a\":1,\"b\":[1,2.5,\"x\",true,false,null],\"c\":{},\"d\":[]}")]
    [InlineData("[[],[[]],{},{\"\":\"\"}]")]
    [InlineData("[-9223372036854775808,9223372036854775807,0.25,-1.0,1E+300]")]
    [InlineData("{\"text\":\"连接 é 😀 \\\" \\\\ \\n \\u0001\"}")]
    [InlineData("\"top-level string\"")]
    [InlineData("null")]
    [InlineData("3")]
    public void Decoded_documents_encode_back_to_the_same_text(string text)
    {
        _lua.SetGlobal("text", System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Equal(text, _lua.Run("""
            local json = require("rapidjson")
            local value, err = json.decode(text)
            assert(err == nil, err)
            return assert(json.encode(value, { sort_keys = true }))
            """));
    }

    [Theory]
    [InlineData("1", "integer 1")]
    [InlineData("-7", "integer -7")]
    [InlineData("1.0", "float 1.0")]
    [InlineData("1e2", "float 100.0")]
    [InlineData("2.5E-1", "float 0.25")]
    [InlineData("12345678901234567890", "float 1.2345678901235e+19")]
    [InlineData("\"\\u00e9\\ud83d\\ude00\\u0041\"", "string é😀A")]
    [InlineData("\"\\/\\b\\t\"", "string /\b\t")]
    [InlineData("true", "boolean true")]
    public void Decodes_scalars_with_their_subtype(string text, string expected)
    {
        _lua.SetGlobal("text", System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Equal(expected, _lua.Run("""
            local v = assert(require("rapidjson").decode(text))
            return (math.type(v) or type(v)) .. " " .. tostring(v)
            """));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1 2]")]
    [InlineData("{\"a\"}")]
    [InlineData("{'a':1}")]
    [InlineData("[1] x")]
    [InlineData("NaN")]
    [InlineData("\"\\ud800\"")]
    [InlineData("\"\\x41\"")]
    [InlineData("\"tab\tinside\"")]
    [InlineData("1e999")]
    [InlineData("[\"unterminated")]
    public void Malformed_text_is_reported(string text)
    {
        _lua.SetGlobal("text", System.Text.Encoding.UTF8.GetBytes(text));
        string message = _lua.Run("""
            local value, err = require("rapidjson").decode(text)
            assert(value == nil, "expected a failure")
            return err
            """);
        Assert.StartsWith("rapidjson.decode: ", message);
        Assert.True(message.Length > "rapidjson.decode: ".Length);
    }

    [Fact]
    public void Invalid_utf8_and_runaway_nesting_are_rejected()
    {
        _lua.SetGlobal("bad", [(byte)'"', 0xFF, (byte)'"']);
        Assert.Contains("not valid UTF-8", _lua.Run("return select(2, require('rapidjson').decode(bad))"));
        Assert.Contains("depth", _lua.Run("return select(2, require('rapidjson').decode(string.rep('[', 200) .. string.rep(']', 200)))"));
        Assert.Equal("ok", _lua.Run("assert(require('rapidjson').decode(string.rep('[', 100) .. string.rep(']', 100))) return 'ok'"));
        Assert.Contains("expected a string, got table", _lua.Run("return select(2, require('rapidjson').decode({}))"));
    }

    [Fact]
    public void Null_and_markers_keep_their_identity()
    {
        Assert.Equal("ok", _lua.Run("""
            local json = require("rapidjson")
            assert(require("rapidjson") == json)
            assert(json.decode("null") == json.null)
            local list = json.decode("[1,null,3]")
            assert(#list == 3 and list[2] == json.null)
            assert(json.decode('{"k":null}').k == json.null)
            assert(getmetatable(json.decode("[]")) == getmetatable(json.array()))
            assert(getmetatable(json.decode("{}")) == getmetatable(json.object()))
            local t = {}
            assert(json.array(t) == t)
            local ok, err = pcall(json.object, setmetatable({}, {}))
            assert(not ok and err:find("already has a metatable", 1, true), err)
            ok, err = pcall(json.array, 5)
            assert(not ok and err:find("expected a table or nothing, got number", 1, true), err)
            return "ok"
            """));
    }

    [Fact]
    public void Large_nested_document_round_trips_and_leaves_the_stack_balanced()
    {
        int top = _lua.Lua.GetTop();
        Assert.Equal("ok", _lua.Run("""
            local json = require("rapidjson")
            local doc = { players = {} }
            for i = 1, 500 do
              doc.players[i] = { id = i, name = "player" .. i .. " 玩家", score = i * 1.5, tags = { "a", "b" }, active = i % 2 == 0 }
            end
            local function same(a, b)
              if type(a) ~= type(b) or math.type(a) ~= math.type(b) then return false end
              if type(a) ~= "table" then return a == b end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            for _, pretty in ipairs({ false, true }) do
              local text = assert(json.encode(doc, { pretty = pretty }))
              assert(same(doc, assert(json.decode(text))), "round trip differs")
            end
            return "ok"
            """));
        Assert.Equal(top, _lua.Lua.GetTop());
    }

    [Fact]
    public void Works_inside_coroutines() => Assert.Equal("[1,2]|3", _lua.Run("""
        local json = require("rapidjson")
        return coroutine.wrap(function()
          local text = assert(json.encode({ 1, 2 }))
          coroutine.yield(text .. "|" .. #assert(json.decode("[1,2,3]")))
        end)()
        """));

    [Fact]
    public void Damaged_text_gives_a_value_or_a_clear_error_never_an_internal_fault()
    {
        byte[] valid = System.Text.Encoding.UTF8.GetBytes("{\"name\":\"连接 \\u00e9\\ud83d\\ude00\",\"list\":[1,2.5,-3e2,true,false,null,{\"a\":[]}],\"n\":12345678901234567890}");
        _lua.SetGlobal("text", valid);
        Assert.Equal("ok", _lua.Run("return require('rapidjson').decode(text).list[7].a and 'ok'"));
        var random = new Random(6);
        var samples = new List<byte[]>();
        for (int cut = 0; cut < valid.Length; cut++) samples.Add(valid[..cut]);
        for (int i = 0; i < 3000; i++)
        {
            byte[] damaged = (byte[])valid.Clone();
            damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            samples.Add(damaged);
        }
        foreach (var sample in samples)
        {
            _lua.SetGlobal("text", sample);
            string outcome = _lua.Run("""
                local json = require("rapidjson")
                local v, err = json.decode(text)
                if v ~= nil then return "value" end
                return err
                """);
            Assert.True(outcome == "value" || (outcome.StartsWith("rapidjson.decode: ") && !outcome.Contains("internal error")), outcome);
        }
    }
}
