using BenchmarkDotNet.Attributes;

namespace Tessera.Bench;

/// <summary>rapidjson against Debian's cjson (a C module) in the same Lua state, on three documents of about 1 MB:
/// mixed card records, text heavy with escapes and non-ASCII, and deeply nested objects and arrays.</summary>
[MemoryDiagnoser]
public class JsonDecodeBenchmarks
{
    private LuaModuleBench lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        lua = new LuaModuleBench();
        lua.Run(JsonBenchDocument.Source(Document));
    }

    [Params("cards", "escapes", "nested")]
    public string Document { get; set; } = "cards";

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [Benchmark(Baseline = true)]
    public void CjsonDecode() => lua.Call("cjson_decode", 1);

    [Benchmark]
    public void RapidjsonDecode() => lua.Call("rapidjson_decode", 1);

    /// <summary>Into a Document, which records each object's key order.</summary>
    [Benchmark]
    public void RapidjsonDocumentParse() => lua.Call("document_parse", 1);
}

/// <summary>Encoding the same documents.</summary>
[MemoryDiagnoser]
public class JsonEncodeBenchmarks
{
    private LuaModuleBench lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        lua = new LuaModuleBench();
        lua.Run(JsonBenchDocument.Source(Document));
    }

    [Params("cards", "escapes", "nested")]
    public string Document { get; set; } = "cards";

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [Benchmark(Baseline = true)]
    public void CjsonEncode() => lua.Call("cjson_encode", 1);

    [Benchmark]
    public void RapidjsonEncode() => lua.Call("rapidjson_encode", 1);

    /// <summary>A Document's stringify, which writes objects in their recorded key order.</summary>
    [Benchmark]
    public void RapidjsonDocumentStringify() => lua.Call("document_stringify", 1);
}

internal static class JsonBenchDocument
{
    public static string Source(string document) => Prelude + document switch
    {
        "cards" => Cards,
        "escapes" => Escapes,
        "nested" => Nested,
        _ => throw new ArgumentOutOfRangeException(nameof(document), document, "no such bench document"),
    } + Functions;

    private const string Prelude = """
        cjson = require 'cjson'
        rapidjson = require 'rapidjson'

        """;

    // Card records with strings, integers, floats, booleans, nested objects and arrays.
    private const string Cards = """
        local cards = {}
        for i = 1, 4600 do
          cards[i] = {
            id = i, name = 'card ' .. i, cost = i % 10, power = i * 1.25, rare = (i % 7 == 0),
            tags = { 'fire', 'beast', 'rare', i % 5 },
            stats = { hp = i * 3, attack = i % 13, speed = 0.5 + i % 4, ok = true },
            text = 'A card that does something useful when it enters the field.',
          }
        end
        doc = { version = 3, generated = 'bench', cards = cards }

        """;

    // Chat lines: quotes, backslashes, newlines, tabs and control bytes to escape, and multi-byte UTF-8 text.
    private const string Escapes = """
        local lines = {}
        local pieces = { 'He said "attack!"\n', 'path C:\\game\\save\t', '\1\2\31 bell\7', '勇者は剣を抜いた。', 'Ünïcödé çàfé ', '🐉🔥 ', '/slash/ "q" \\ ' }
        for i = 1, 9000 do
          local a, b, c = pieces[i % 7 + 1], pieces[(i * 3) % 7 + 1], pieces[(i * 5) % 7 + 1]
          lines[i] = { from = '玩家' .. i, text = a .. b .. c .. i }
        end
        doc = { channel = 'world "general"', lines = lines }

        """;

    // Chains 100 levels deep (within the encoders' default depth limit), alternating objects and arrays.
    private const string Nested = """
        local chains = {}
        for i = 1, 500 do
          local node = { leaf = i }
          for d = 1, 100 do
            if d % 2 == 0 then node = { d, node } else node = { depth = d, child = node } end
          end
          chains[i] = node
        end
        doc = { chains = chains }

        """;

    private const string Functions = """
        text = cjson.encode(doc)
        assert(#text > 500000 and #text < 1600000, #text)
        assert(type(rapidjson.decode(text)) == 'table' and type(rapidjson.encode(doc)) == 'string')
        function cjson_decode() return cjson.decode(text) end
        function rapidjson_decode() return rapidjson.decode(text) end
        function cjson_encode() return cjson.encode(doc) end
        function rapidjson_encode() return rapidjson.encode(doc) end
        local parsed = rapidjson.Document(text)
        function document_parse() return rapidjson.Document(text) end
        function document_stringify() return parsed:stringify() end
        """;
}
