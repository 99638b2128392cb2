/*
 * Runs short Lua chunks against the rapidjson module in a real Lua state and compares the text of
 * their first result, or of the error they raise, with a fixed string. The constructor puts the
 * module in the global json, so the chunks need no require of their own. Eval passes the result
 * through tostring, so numbers, booleans and nil are compared as text. xUnit builds a new instance
 * for each case, so globals and metatables changed by one chunk never reach another. The file
 * tests write to a temporary directory that Dispose removes.
 */
namespace Tessera.Lua.Modules.Tests;

/// <summary>rapidjson as scripts written against the usual Lua module use it. Each expected value is what that
/// module's API reference gives.</summary>
public sealed class JsonSemanticsTests : IDisposable
{
    private readonly LuaFixture lua = new();
    private readonly string dir = Directory.CreateTempSubdirectory("tessera-json-").FullName;

    /// <summary>
    /// Field initializers run before this body, so the state already exists. Eval throws if the
    /// require fails, which then fails each test of the class during setup.
    /// </summary>
    public JsonSemanticsTests() => lua.Eval("json = require 'rapidjson' return true");

    public void Dispose()
    {
        // The state closes first, so its finalizers have run before the directory it may have used
        // is deleted.
        lua.Dispose();
        // Tests leave their files behind, and without recursive a directory that isn't empty makes
        // Delete throw.
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Each key carries its own digit as value, in shuffled order. Writing that sorted the keys
    /// would start with k0 and not match, so this one string serves as both input and expected
    /// output wherever document order must survive.
    /// </summary>
    private const string TenKeys = """{"k9":9,"k3":3,"k7":7,"k1":1,"k8":8,"k0":0,"k5":5,"k2":2,"k6":6,"k4":4}""";

    /// <summary>
    /// Limits come in pairs: with max_depth 2, {{}} encodes but {{{}}} gives nil and a message,
    /// which select(2, ...) picks out. A table with a length is written as an array and loses its
    /// other keys, so {1, 2, x = 3} gives [1,2]; with no length, only string keys are written. The
    /// message text must match letter for letter, odd wording included.
    /// </summary>
    [Theory]
    // encode
    [InlineData("return json.encode(1990.0)", "1990")]
    [InlineData("return json.encode({2.0, 2.5, -0.0})", "[2,2.5,-0.0]")]
    [InlineData("return json.encode({{}}, {max_depth = 2})", "[{}]")]
    [InlineData("return json.encode({1, 2, x = 3})", "[1,2]")]
    [InlineData("return json.encode({[true] = 1, [2] = 5, [1.5] = 0, a = 1})", "{\"a\":1}")]
    [InlineData("return json.encode({}, {empty_table_as_array = true}) .. json.encode({a = 1}, {empty_table_as_array = true})", "[]{\"a\":1}")]
    [InlineData("return select(2, json.encode({{{}}}, {max_depth = 2}))", "nested too depth")]
    [InlineData("local t = {} local c = t for i = 1, 200 do c[1] = {} c = c[1] end return select(2, json.encode(t))", "nested too depth")]
    [InlineData("local mt = { __index = { x = 1 } } local t = json.array(setmetatable({}, mt)) return tostring(getmetatable(t) == mt) .. ' ' .. mt.__jsontype .. ' ' .. json.encode(t) .. ' ' .. t.x", "true array [] 1")]
    [InlineData("local a, o = json.array(), json.object() return json.encode(a) .. json.encode(o) .. json.encode(json.object(json.array()))", "[]{}{}")]
    // a declared shape is matched exactly; anything else falls back to the table's length
    [InlineData("return json.encode(setmetatable({ 1, 2 }, { __jsontype = 'object' }))", "{}")]
    [InlineData("return json.encode(setmetatable({ k = 1 }, { __jsontype = 'array' }))", "[]")]
    [InlineData("return json.encode(setmetatable({ 1, 2 }, { __jsontype = 'Array' })) .. json.encode(setmetatable({ 1 }, { __jsontype = 'arrays' }))", "[1,2][1]")]
    [InlineData("return json.encode(setmetatable({ 1 }, { __jsontype = 1 })) .. json.encode(setmetatable({}, { __jsontype = 'objec' }))", "[1]{}")]
    [InlineData("return json.encode(json.decode('[[1],{\"a\":[]},{}]'))", "[[1],{\"a\":[]},{}]")]
    // decode
    [InlineData("return table.concat({ tostring((json.decode(''))), select(2, json.decode('')) }, ' ')", "nil The document is empty. (0)")]
    [InlineData("return json.decode('\\239\\187\\191[1]')[1]", "1")]
    // Document
    [InlineData("local ok, msg = json.Document():parse('[') return tostring(ok) .. ' ' .. type(msg)", "false string")]
    [InlineData("return json.Document('" + TenKeys + "'):stringify()", TenKeys)]
    [InlineData("local d = json.Document() assert(d:parse('{\"z\":{\"y\":1,\"b\":2},\"a\":0}')) d:set('/n', 5) return d:stringify()", "{\"z\":{\"y\":1,\"b\":2},\"a\":0,\"n\":5}")]
    [InlineData("return json.Document('{\"b\":1,\"a\":[2]}'):stringify({pretty = true})", "{\n    \"b\": 1,\n    \"a\": [\n        2\n    ]\n}")]
    [InlineData("return json.Document('{\"b\":1,\"a\":2,\"b\":3}'):stringify()", "{\"b\":3,\"a\":2}")] // a repeated key keeps its first place and last value
    // schemas
    [InlineData("return tostring(json.SchemaValidator(json.SchemaDocument()):validate(json.Document('{\"a\":1}')))", "true")]
    [InlineData("return tostring(json.SchemaValidator(json.SchemaDocument('')):validate(json.Document('[1]')))", "true")]
    [InlineData("local v = json.SchemaValidator(json.SchemaDocument('{\"type\":\"object\",\"properties\":{\"a\":{\"type\":\"string\"}}}')) return select(2, v:validate(json.Document('{\"a\":1}')))", "invalid \"type\" in document at pointer \"#/a\"")]
    public void Scripts_get_the_documented_result(string chunk, string expected) => Assert.Equal(expected, lua.Eval(chunk));

    /// <summary>
    /// Contains is used because the raised message may have a position or more text around the
    /// expected part. Unlike decode, which returns nil and a message for bad text, load raises when
    /// the file can't be opened.
    /// </summary>
    [Theory]
    [InlineData("json.Document(true)", "bad argument #1 to 'Document' (table or string expected, got boolean)")]
    [InlineData("json.Document(5)", "bad argument #1 to 'Document'")]
    [InlineData("json.Document(print)", "bad argument #1 to 'Document'")]
    [InlineData("json.load('/nonexistent/file.json')", "can't open file '/nonexistent/file.json'")]
    public void Scripts_get_the_documented_error(string chunk, string expected) => Assert.Contains(expected, lua.Error(chunk));

    [Fact]
    public void Files_keep_document_order_and_may_start_with_a_byte_order_mark()
    {
        string path = Path.Combine(dir, "bom.json");
        // The three mark bytes are written by hand because the string helpers of File write UTF-8
        // without them by default.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(TenKeys)]);
        // The path goes into a quoted Lua literal, where a backslash would start an escape, so
        // forward slashes are used.
        string saved = Path.Combine(dir, "saved.json").Replace("\\", "/", StringComparison.Ordinal);
        // Both readers meet the mark: load returns a plain table, whose k3 gives 3, and parseFile
        // fills a Document, whose save returns true.
        Assert.Equal("3 true", lua.Eval($$"""
            local v = json.load('{{path}}')
            local d = json.Document()
            assert(d:parseFile('{{path}}'))
            return v.k3 .. ' ' .. tostring(d:save('{{saved}}'))
            """));
        // Equal text means the keys kept their order from parseFile through save, with no spacing
        // added.
        Assert.Equal(TenKeys, File.ReadAllText(saved));
    }

    [Fact]
    public void The_api_reference_examples_give_their_results()
    {
        string dumped = Path.Combine(dir, "test.json").Replace("\\", "/", StringComparison.Ordinal);
        // The expected text is the ten encodings joined by spaces, then the null round trip, the
        // parse result, the pointer read, the three validators and the rejected document, split by
        // bars. Pointer indexes count from 0, so /a/0 reads the first Lua element, apple. Three
        // dollar signs are needed because the Lua code itself contains two closing braces in a
        // row. The object with two keys needs sort_keys, as Lua's own key order isn't fixed.
        Assert.Equal("{} {} [] {} [] true null 123 [true,false] {\"a\":true,\"b\":false} | [null] true | true | apple | true true true | true", lua.Eval($$$"""
            local rapidjson = json
            local encoded = {
              rapidjson.encode({}),
              rapidjson.encode(rapidjson.object()),
              rapidjson.encode(rapidjson.array()),
              rapidjson.encode(setmetatable({}, {__jsontype='object'})),
              rapidjson.encode(setmetatable({}, {__jsontype='array'})),
              rapidjson.encode(true),
              rapidjson.encode(rapidjson.null),
              rapidjson.encode(123),
              rapidjson.encode({true, false}),
              rapidjson.encode({a=true, b=false}, {sort_keys=true}),
            }
            rapidjson.dump({rapidjson.null}, '{{{dumped}}}')
            local nulls = rapidjson.encode(rapidjson.load('{{{dumped}}}')) .. ' ' .. tostring(rapidjson.decode('[null]')[1] == rapidjson.null)

            local doc = rapidjson.Document()
            local ok, message = doc:parse('{"a":["appke", "air"]}')
            if not ok then
              print(message)
            end

            local doc2 = rapidjson.Document()
            doc2:set('/a', {'apple', 'air'})

            local d = rapidjson.Document('{"type": ["string", "number"]}')
            local schemas = {
              rapidjson.SchemaDocument(d),
              rapidjson.SchemaDocument({type= {"string", "number"}}),
              rapidjson.SchemaDocument('{"type": ["string", "number"]}'),
            }
            local valid = {}
            for i, sd in ipairs(schemas) do
              local validator = rapidjson.SchemaValidator(sd)
              valid[i] = tostring(validator:validate(rapidjson.Document('"text"')))
            end
            local validator = rapidjson.SchemaValidator(schemas[3])
            local bad = not validator:validate(rapidjson.Document('[1]'))
            return table.concat(encoded, ' ') .. ' | ' .. nulls .. ' | ' .. tostring(ok) .. ' | ' .. doc2:get('/a/0')
              .. ' | ' .. table.concat(valid, ' ') .. ' | ' .. tostring(bad)
            """));
    }
}
