using BenchmarkDotNet.Attributes;

namespace Tessera.Bench;

/// <summary>rapidjson against Debian's cjson (a C module) in the same Lua state, on a 1 MB document of mixed objects and arrays.</summary>
public class JsonDecodeBenchmarks
{
    private LuaModuleBench lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        lua = new LuaModuleBench();
        lua.Run(JsonBenchDocument.Source);
    }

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

/// <summary>Encoding the same 1 MB document.</summary>
public class JsonEncodeBenchmarks
{
    private LuaModuleBench lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        lua = new LuaModuleBench();
        lua.Run(JsonBenchDocument.Source);
    }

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
    // About 1 MB of JSON: card records with strings, integers, floats, booleans, nested objects and arrays.
    public const string Source = """
        cjson = require 'cjson'
        rapidjson = require 'rapidjson'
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
        text = cjson.encode(doc)
        assert(#text > 900000 and #text < 1200000, #text)
        assert(#rapidjson.decode(text).cards == 4600)
        function cjson_decode() return cjson.decode(text) end
        function rapidjson_decode() return rapidjson.decode(text) end
        function cjson_encode() return cjson.encode(doc) end
        function rapidjson_encode() return rapidjson.encode(doc) end
        local parsed = rapidjson.Document(text)
        function document_parse() return rapidjson.Document(text) end
        function document_stringify() return parsed:stringify() end
        """;
}
