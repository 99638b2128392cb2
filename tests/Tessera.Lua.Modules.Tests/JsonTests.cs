/*
 * Drives the rapidjson module through Lua chunks that encode, decode, dump and load files, edit
 * documents by pointer and validate against schemas. Json puts the require in front of a chunk and
 * returns its first result as text, while tests that expect a raised error give lua.Error the same
 * prefix. The two routes mirror the module's two kinds of failure: wrong argument types, a missing
 * file and an invalid schema raise, but malformed JSON and values that can't be encoded come back
 * as nil and a message. LuaString quotes C# text before it is placed in a chunk. Each case has its
 * own state and directory.
 */
namespace Tessera.Lua.Modules.Tests;

public sealed class JsonTests : IDisposable
{
    private readonly LuaFixture lua = new();
    /// <summary>
    /// The runtime adds a random part to the prefix, so test classes that use the same prefix at
    /// the same time still get separate directories.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tessera-json-").FullName;

    public void Dispose()
    {
        lua.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The prefix stays on the chunk's first line, so line numbers in Lua errors still match the
    /// chunk as written. An error in the chunk surfaces as LuaScriptException.
    /// </summary>
    private string Json(string chunk) => lua.Eval("local json = require 'rapidjson' " + chunk);

    /// <summary>
    /// A hole inside the table's length is written as null, so {1, nil, 3} keeps three elements. In
    /// the metatable rows, marking the array metatable as 'object' turns the outer list into an
    /// object without string keys, hence {}. With the object mark removed, shapes follow the length
    /// instead: [1] stays an array and the empty table is still {}. Both chunks encode before they
    /// put the mark back.
    /// </summary>
    [Theory]
    [InlineData("return json.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("return json.encode({a = 1})", "{\"a\":1}")]
    [InlineData("return json.encode({})", "{}")]
    [InlineData("return json.encode({}, {empty_table_as_array = true})", "[]")]
    [InlineData("return json.encode(json.array())", "[]")]
    [InlineData("return json.encode(json.object({}))", "{}")]
    [InlineData("return json.encode({b = 1, a = 2, c = {z = 1, y = 2}}, {sort_keys = true})", "{\"a\":2,\"b\":1,\"c\":{\"y\":2,\"z\":1}}")]
    [InlineData("return json.encode({a = {1}}, {pretty = true})", "{\n    \"a\": [\n        1\n    ]\n}")]
    [InlineData("return json.encode({1.0, 0.5, 1e21, 1.5e-7, 123456789012, -0.001, 3.14159})", "[1,0.5,1e21,1.5e-7,123456789012,-0.001,3.14159]")]
    [InlineData("return json.encode(math.maxinteger)", "9223372036854775807")]
    [InlineData("return json.encode('a\"b\\\\c\\n\\1/é')", "\"a\\\"b\\\\c\\n\\u0001/é\"")]
    [InlineData("return json.encode({1, nil, 3})", "[1,null,3]")]
    [InlineData("return json.encode({json.null, false})", "[null,false]")]
    [InlineData("return json.encode({[1] = 'a', x = 'b'}, {sort_keys = true})", "[\"a\"]")]
    // the shared metatables decoded tables carry are read like any other: a script may change what they declare
    [InlineData("local mt = getmetatable(json.decode('[]')) mt.__jsontype = 'object' local s = json.encode(json.decode('[1,{\"k\":[2]}]')) mt.__jsontype = 'array' return s", "{}")]
    [InlineData("local mt = getmetatable(json.decode('{}')) mt.__jsontype = nil local s = json.encode(json.decode('{\"a\":[1],\"b\":{}}'), {sort_keys = true}) mt.__jsontype = 'object' return s", "{\"a\":[1],\"b\":{}}")]
    public void Encode_lays_out_values_as_expected(string chunk, string expected) => Assert.Equal(expected, Json(chunk));

    /// <summary>
    /// The spelling of a number picks its Lua type: 1 is an integer, 1.0 and 1e2 are floats, and
    /// 9223372036854775808, one past the largest integer, becomes a float instead of wrapping. A
    /// null must decode to json.null, since storing nil would drop the key. The escape row passes
    /// through C#, Lua and JSON in turn, hence four backslashes for one.
    /// </summary>
    [Theory]
    [InlineData("return math.type(json.decode('[1]')[1])", "integer")]
    [InlineData("return math.type(json.decode('[1.0]')[1])", "float")]
    [InlineData("return math.type(json.decode('[1e2]')[1])", "float")]
    [InlineData("return json.decode('[9223372036854775807]')[1] == math.maxinteger", "true")]
    [InlineData("return math.type(json.decode('[9223372036854775808]')[1])", "float")]
    [InlineData("return json.decode('{\"a\":null}').a == json.null", "true")]
    [InlineData("return json.decode('\"\\\\u00e9\\\\ud83d\\\\ude00\"')", "é😀")]
    [InlineData("return json.isarray(json.decode('[]')) and json.isobject(json.decode('{}'))", "true")]
    [InlineData("return json.encode(json.decode('{\"a\":[],\"b\":{}}'), {sort_keys = true})", "{\"a\":[],\"b\":{}}")]
    [InlineData("return json.decode('42')", "42")]
    [InlineData("return json.decode('{\"k\":1,\"k\":2}').k", "2")]
    public void Decode_keeps_types_and_shapes(string chunk, string expected) => Assert.Equal(expected, Json(chunk));

    [Theory]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("[1] 2")]
    [InlineData("")]
    [InlineData("[1e999]")]
    [InlineData("\"\\xff\\xfe\"")]
    [InlineData("// c\n1")]
    [InlineData("\"\\ud800\"")]        // half a surrogate pair, in a value and in a key
    [InlineData("[\"\\udc00x\"]")]
    [InlineData("{\"\\ud83d\":1}")]
    public void Decode_of_bad_input_returns_nil_and_a_message(string input)
    {
        string chunk = $"local v, err = json.decode({LuaString(input)}) return tostring(v) .. '|' .. type(err) .. '|' .. tostring(err ~= '')";
        // The three parts are the nil value, the type of the message and whether it has any text.
        Assert.Equal("nil|string|true", Json(chunk));
    }

    [Fact]
    public void Every_ascii_byte_is_escaped_or_kept_wherever_it_stands()
    {
        // Each byte alone, between runs of plain text, and next to another that needs escaping.
        Assert.Equal("ok", Json("""
            local named = { [8] = '\\b', [9] = '\\t', [10] = '\\n', [12] = '\\f', [13] = '\\r', [34] = '\\"', [92] = '\\\\' }
            local function expect(b)
              if named[b] then return named[b] end
              if b < 32 then return string.format('\\u%04X', b) end
              return string.char(b)
            end
            for b = 0, 127 do
              local c, e = string.char(b), expect(b)
              local cases = { { c, e }, { 'plain text ' .. c .. ' more plain text', 'plain text ' .. e .. ' more plain text' },
                { c .. '"' .. c, e .. '\\"' .. e }, { '€' .. c .. '漢', '€' .. e .. '漢' } }
              for _, case in ipairs(cases) do
                local got = json.encode(case[1])
                assert(got == '"' .. case[2] .. '"', b .. ': ' .. got)
                assert(json.decode('[' .. got .. ']')[1] == case[1], b)
              end
            end
            return 'ok'
            """));
    }

    [Fact]
    public void Encode_of_text_far_larger_than_the_first_buffer_keeps_every_byte()
    {
        // The compact text comes to 31,894 bytes and is compared whole with one built by
        // table.concat. The indented form is decoded instead, and its count and last element are
        // checked.
        Assert.Equal("true 3000 item3000", Json("""
            local t, parts = {}, {}
            for i = 1, 3000 do
              t[i] = 'item' .. i
              parts[i] = '"item' .. i .. '"'
            end
            local s = json.encode(t)
            local back = json.decode(json.encode(t, {pretty = true}))
            return tostring(s == '[' .. table.concat(parts, ',') .. ']') .. ' ' .. #back .. ' ' .. back[3000]
            """));
    }

    /// <summary>
    /// Each row is a Lua expression, so the long text is built inside the state. The first unit is
    /// 7 bytes and escapes to 15. In the last row the newline is at offset 65535, the final byte of
    /// the first 64 KiB, and the quote at offset 131072, the first byte of the third.
    /// </summary>
    [Theory]
    [InlineData("""string.rep('a\"\\\1\n\195\169', 20000)""")] // escapes throughout, across the writer's 64 KiB pieces
    [InlineData("""string.rep('\1', 70000)""")]                          // every byte at its longest escape
    [InlineData("""string.rep('x', 65535) .. '\n' .. string.rep('y', 65536) .. '"'""")] // escapes at a piece's end and start
    public void Long_strings_are_escaped_whole(string make)
    {
        // The expected text is built separately with gsub, whose second result, the count, is
        // dropped by the concatenation. On a mismatch only the lengths are shown, as the strings
        // run to hundreds of thousands of bytes.
        Assert.Equal("ok", Json($$"""
            local s = {{make}}
            local expected = '"' .. s:gsub('[\0-\31"\\]', function(c)
              local named = { ['"'] = '\\"', ['\\'] = '\\\\', ['\n'] = '\\n', ['\t'] = '\\t', ['\r'] = '\\r', ['\b'] = '\\b', ['\f'] = '\\f' }
              return named[c] or string.format('\\u%04X', c:byte())
            end) .. '"'
            local got = json.encode(s)
            assert(got == expected, #got .. ' bytes, expected ' .. #expected)
            assert(json.decode('[' .. got .. ']')[1] == s)
            return 'ok'
            """));
    }

    [Fact]
    public void Deep_nesting_is_refused_not_a_crash()
    {
        // The extra parentheses keep only the first result, so the message is dropped.
        Assert.Equal("nil", Json("return (json.decode(string.rep('[', 100000) .. string.rep(']', 100000)))"));
        // The table contains itself, so encoding would never reach an end; only the depth limit
        // stops it.
        Assert.Equal("nil nested too depth", Json("local t = {} t[1] = t local s, e = json.encode(t) return tostring(s) .. ' ' .. e"));
        // Ordinary deep input must still decode, which puts the decoder's limit somewhere from 500
        // up to below 100000 levels.
        Assert.Equal("ok", Json("local v = json.decode(string.rep('[', 500) .. string.rep(']', 500)) return v and 'ok'"));
    }

    [Theory]
    [InlineData("json.decode(nil)", "bad argument #1 to 'decode' (string expected, got nil)")]
    [InlineData("json.encode({}, 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    public void Bad_arguments_raise_clear_errors(string call, string expected)
        => Assert.Contains(expected, lua.Error("local json = require 'rapidjson' " + call));

    // Values JSON cannot hold are reported as nil and a message, not raised.
    [Theory]
    [InlineData("json.encode(0/0)", "NaN")]
    [InlineData("json.encode(math.huge)", "NaN or Inf")]
    [InlineData("json.encode({f = print})", "function")]
    [InlineData("json.encode('\\xff')", "UTF-8")]
    public void Values_json_cannot_hold_are_reported(string call, string expected)
        => Assert.Contains(expected, Json($"local s, e = {call} assert(s == nil) return e"));

    [Fact]
    public void Dump_and_load_round_trip_through_a_file_written_whole()
    {
        string path = Path.Combine(dir, "settings.json");
        // The file text is compared exactly below, so sort_keys is needed to fix the order of the
        // three keys.
        Assert.Equal("true", Json($"return json.dump({{music = true, volume = 0.5, name = 'p1'}}, {LuaString(path)}, {{sort_keys = true}})"));
        Assert.Equal("{\"music\":true,\"name\":\"p1\",\"volume\":0.5}", File.ReadAllText(path));
        Assert.Equal("p1 0.5", Json($"local t = json.load({LuaString(path)}) return t.name .. ' ' .. t.volume"));
        Assert.Contains("none.json", lua.Error($"local json = require 'rapidjson' json.load({LuaString(Path.Combine(dir, "none.json"))})"));
        // A value that cannot be encoded is reported and leaves the old file as it was.
        Assert.Equal("false", Json($"return (json.dump({{f = print}}, {LuaString(path)}))"));
        Assert.Equal("{\"music\":true,\"name\":\"p1\",\"volume\":0.5}", File.ReadAllText(path));
        // Only settings.json may remain, so neither the successful dump nor the failed one leaves
        // a temporary file behind.
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void Document_parses_reads_and_writes_by_pointer()
    {
        // The third argument of get is returned when the pointer finds nothing, and set creates
        // the missing object e on its way to /e/f. The failed parse comes before stringify on
        // purpose: the output shows that the document keeps its earlier content.
        Assert.Equal("b 2 none true {\"a\":[\"b\",{\"c\":2,\"d\":5}],\"e\":{\"f\":1}}", Json("""
            local doc = json.Document()
            assert(doc:parse('{"a":["b",{"c":2}]}'))
            local first, c, missing = doc:get('/a/0'), doc:get('/a/1/c'), doc:get('/x/y', 'none')
            doc:set('/a/1/d', 5)
            doc:set('/e/f', 1)
            local ok, err = doc:parse('{')
            return table.concat({ first, c, missing, tostring(not ok and type(err) == 'string'), doc:stringify({sort_keys = true}) }, ' ')
            """));
    }

    [Fact]
    public void Schema_validator_accepts_and_rejects_with_the_failing_place()
    {
        // The second call validates a plain Lua table instead of a Document. Its level 0 is below
        // the minimum 1, and the match cuts the pointer after # out of the message.
        Assert.Equal("true|false|/level", Json("""
            local sd = json.SchemaDocument('{"type":"object","properties":{"level":{"type":"integer","minimum":1}},"required":["level"]}')
            local v = json.SchemaValidator(sd)
            local ok1 = v:validate(json.Document('{"level":3}'))
            local ok2, msg = v:validate({level = 0})
            return tostring(ok1) .. '|' .. tostring(ok2) .. '|' .. msg:match('#(/%w+)')
            """));
        // A bad schema raises as soon as it is built, before there is a validator to use it.
        Assert.Contains("invalid JSON schema", lua.Error("local json = require 'rapidjson' json.SchemaDocument('{\"type\":5}')"));
    }

    /// <summary>
    /// In this draft the exclusive keywords are booleans that modify the limit beside them: maximum
    /// 5 with exclusiveMaximum true accepts 4 and refuses 5. A list under items gives one schema
    /// per position, so additionalItems false refuses a third element. The good and bad values are
    /// Lua source, placed in the chunk unquoted.
    /// </summary>
    [Theory]
    // Draft-04 forms, which the validator of the module's documented interface speaks.
    [InlineData("{\"$schema\":\"http://json-schema.org/draft-04/schema#\",\"properties\":{\"n\":{\"maximum\":5,\"exclusiveMaximum\":true}}}", "{n = 4}", "{n = 5}")]
    [InlineData("{\"properties\":{\"n\":{\"minimum\":1,\"exclusiveMinimum\":false}}}", "{n = 1}", "{n = 0}")]
    [InlineData("{\"type\":\"array\",\"items\":[{\"type\":\"string\"},{\"type\":\"integer\"}],\"additionalItems\":false}", "{'a', 1}", "{'a', 1, 2}")]
    [InlineData("{\"definitions\":{\"id\":{\"type\":\"integer\"}},\"properties\":{\"id\":{\"$ref\":\"#/definitions/id\"}}}", "{id = 3}", "{id = 'x'}")]
    public void Draft4_schemas_validate_as_that_draft_means(string schema, string good, string bad)
        => Assert.Equal("true false", Json($"""
            local v = json.SchemaValidator(json.SchemaDocument({LuaString(schema)}))
            return tostring(v:validate({good})) .. ' ' .. tostring((v:validate({bad})))
            """));

    /// <summary>
    /// Builds a double-quoted Lua literal that evaluates back to s, so {"a":1} becomes "{\"a\":1}".
    /// A raw newline would end such a literal, so it is escaped too; other characters pass through
    /// unchanged.
    /// </summary>
    private static string LuaString(string s)
    {
        var sb = new System.Text.StringBuilder("\"");
        foreach (char c in s)
        {
            // Escaping in one pass means a backslash added before a quote is never doubled itself.
            sb.Append(c switch { '"' => "\\\"", '\\' => "\\\\", '\n' => "\\n", _ => c.ToString() });
        }
        return sb.Append('"').ToString();
    }
}
