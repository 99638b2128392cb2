namespace Tessera.Lua.Modules.Tests;

/// <summary>The key order a Document keeps: records of one kind share what they remember of it, so editing one must
/// leave the others as they were, and what is remembered must go when nothing uses it.</summary>
public sealed class JsonKeyOrderTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public JsonKeyOrderTests() => lua.Eval("json = require 'rapidjson' return true");

    public void Dispose() => lua.Dispose();

    private const string Two = """[{"z":1,"a":2,"m":3},{"z":4,"a":5,"m":6}]""";

    // Twenty keys in falling order: more than an object compares by bytes, so repeats are found in the table.
    private static readonly string Twenty = "{" + string.Join(",", Enumerable.Range(0, 20).Select(i => $"\"k{19 - i:D2}\":{i}")) + "}";

    [Theory]
    // same-shaped records: an edit to one leaves the other in document order
    [InlineData("local d = json.Document('" + Two + "') d:set('/0/b', 7) return d:stringify()", """[{"z":1,"a":2,"m":3,"b":7},{"z":4,"a":5,"m":6}]""")]
    [InlineData("local d = json.Document('" + Two + "') d:get('/1').a = nil return d:stringify()", """[{"z":1,"a":2,"m":3},{"z":4,"m":6}]""")]
    [InlineData("local d = json.Document('" + Two + "') local t = d:get('/0') t.z = nil t.q = 0 t.z = 9 return d:stringify()", """[{"z":9,"a":2,"m":3,"q":0},{"z":4,"a":5,"m":6}]""")]
    // the same bytes split into other keys, and the same keys in another order, are other shapes
    [InlineData("""return json.Document('[{"ab":1,"c":2},{"a":3,"bc":4},{"c":5,"ab":6},{"ab":7,"c":8}]'):stringify()""", """[{"ab":1,"c":2},{"a":3,"bc":4},{"c":5,"ab":6},{"ab":7,"c":8}]""")]
    // a key of a record may hold another record of the same kind
    [InlineData("""return json.Document('{"y":{"y":{"y":1,"x":2},"x":3},"x":4}'):stringify()""", """{"y":{"y":{"y":1,"x":2},"x":3},"x":4}""")]
    // repeated keys keep their first place and their last value, in a small object and in a large one
    [InlineData("""return json.Document('{"b":1,"\\u0062":2,"a":3}'):stringify()""", """{"b":2,"a":3}""")]
    [InlineData("local s = '" + "{\"k19\":0,\"k18\":1}" + "' return json.Document(s:sub(1, -2) .. ',\"k19\":5}'):stringify()", """{"k19":5,"k18":1}""")]
    [InlineData("local s = '" + "TWENTY" + "' return json.Document(s:sub(1, -2) .. ',\"k19\":99,\"k00\":98}'):stringify() == s:gsub('\"k19\":0', '\"k19\":99'):gsub('\"k00\":19', '\"k00\":98')", "true")]
    // an object keeps its order in whichever document it is put
    [InlineData("""local a = json.Document('{"r":{"q":1,"p":2}}') local b = json.Document() b:set('/x', a:get('/r')) a = nil collectgarbage() return b:stringify()""", """{"x":{"q":1,"p":2}}""")]
    // empty objects, and keys added to them, and a document read over another
    [InlineData("""local d = json.Document('{"e":{}}') d:set('/e/k', 1) return d:stringify()""", """{"e":{"k":1}}""")]
    [InlineData("""local d = json.Document('{"b":1,"a":2}') assert(not d:parse('{"c":')) assert(d:parse('{"d":1,"c":2}')) return d:stringify()""", """{"d":1,"c":2}""")]
    // sort_keys still sorts, pretty keeps the order
    [InlineData("""return json.Document('{"b":1,"a":{"d":1,"c":2}}'):stringify({sort_keys = true})""", """{"a":{"c":2,"d":1},"b":1}""")]
    [InlineData("""return json.Document('{"b":1,"a":2}'):stringify({pretty = true})""", "{\n    \"b\": 1,\n    \"a\": 2\n}")]
    public void Documents_write_objects_in_the_order_they_were_read(string chunk, string expected)
        => Assert.Equal(expected, lua.Eval(chunk.Replace("TWENTY", Twenty, StringComparison.Ordinal)));

    [Fact]
    public void A_large_object_reads_back_in_its_order()
        => Assert.Equal(Twenty, lua.Eval($"return json.Document('{Twenty}'):stringify()"));

    [Fact]
    public void One_document_of_thousands_of_shapes_keeps_every_order()
    {
        // More shapes than are kept before the unused ones are looked for, all in one read: those of the objects
        // already read must survive the look.
        Assert.Equal("ok", lua.Eval("""
            local parts = {}
            for i = 1, 3000 do parts[i] = string.format('{"z%d":%d,"b":{"y":1,"x":2},"a":0}', i, i) end
            local text = '[' .. table.concat(parts, ',') .. ']'
            local d = json.Document(text)
            collectgarbage()
            assert(json.Document('{"q":1,"p":2}'):stringify() == '{"q":1,"p":2}')
            local got = d:stringify()
            assert(got == text, got:sub(1, 200))
            return 'ok'
            """));
    }

    [Fact]
    public void Shapes_no_object_uses_are_dropped_and_those_in_use_kept()
    {
        // Thousands of documents, each of its own shape; one in a hundred is kept. Memory must not grow with the
        // shapes seen, and the kept documents must still write their keys in order after the others are dropped.
        Assert.Equal("ok", lua.Eval("""
            local kept = {}
            local function batch(from, to)
              for i = from, to do
                local text = string.format('{"z%d":1,"y%d":2,"x":3}', i, i)
                local d = json.Document(text)
                if i % 100 == 0 then kept[#kept + 1] = { d, text } end
              end
              collectgarbage()
            end
            batch(1, 5000)
            local before = collectgarbage('count')
            for b = 1, 5 do batch(b * 5000 + 1, (b + 1) * 5000) end
            local grown = collectgarbage('count') - before
            assert(grown < 1024, 'memory grew by ' .. grown .. ' KB')
            for _, k in ipairs(kept) do
              local got = k[1]:stringify()
              assert(got == k[2], got .. ' ~= ' .. k[2])
            end
            return 'ok'
            """));
    }
}
