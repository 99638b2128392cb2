using BenchmarkDotNet.Attributes;
using Google.Protobuf;

namespace Tessera.Bench;

/// <summary>pb.decode of a 1 KB message with nested and repeated fields into a Lua table, against Google.Protobuf
/// parsing the same bytes into C# objects.</summary>
/// <remarks>Messages per second = 1 / mean time (each operation is one decode).</remarks>
public class PbDecodeBenchmarks
{
    private const int Batch = 1000;
    private LuaModuleBench lua = null!;
    private byte[] bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        var turn = new global::Bench.Turn { Turn_ = 123456789, Log = "turn log: the hero strikes", Elapsed = 12.5 };
        for (int u = 0; u < 12; u++)
        {
            var unit = new global::Bench.Unit { Id = u, Name = "unit " + u, Hp = 1000 + u, Attack = 50 + u, Alive = u % 2 == 0 };
            unit.Buffs.Add([1, 2, 3, 400, 50000]);
            for (int e = 0; e < 3; e++)
            {
                unit.Effects.Add(new global::Bench.Effect { Id = e, Name = "effect " + e, Power = 1.5f * e });
            }
            turn.Units.Add(unit);
            turn.Deltas.Add(-u * 7);
        }
        bytes = turn.ToByteArray();
        if (bytes.Length < 900 || bytes.Length > 1300)
        {
            throw new InvalidOperationException($"bench message is {bytes.Length} bytes, not about 1 KB");
        }
        lua = new LuaModuleBench();
        lua.Host.SetGlobal("data", bytes);
        string protos = Path.Combine(AppContext.BaseDirectory, "Protos");
        lua.Run($$"""
            pb = require 'pb'
            local protoc = require 'protoc'
            protoc:addpath('{{protos}}')
            assert(protoc:loadfile('bench_battle.proto'))
            assert(type(data) == 'string', type(data))
            assert(#pb.decode('bench.Turn', data).units == 12)
            function decode_n(n) local decode = pb.decode for _ = 1, n do decode('bench.Turn', data) end end
            local turn = pb.decode('bench.Turn', data)
            assert(#pb.encode('bench.Turn', turn) == #data)
            function encode_n(n) local encode = pb.encode for _ = 1, n do encode('bench.Turn', turn) end end
            """);
        parsed = global::Bench.Turn.Parser.ParseFrom(bytes);
    }

    private global::Bench.Turn parsed = null!;

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public int GoogleProtobufParse()
    {
        int units = 0;
        for (int i = 0; i < Batch; i++)
        {
            units += global::Bench.Turn.Parser.ParseFrom(bytes).Units.Count;
        }
        return units;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void PbDecodeToLuaTable() => lua.Call("decode_n", Batch);

    /// <summary>The other way, for the encode figure: Google.Protobuf writing the C# objects, pb.encode the table.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public int GoogleProtobufWrite()
    {
        int length = 0;
        for (int i = 0; i < Batch; i++)
        {
            length += parsed.ToByteArray().Length;
        }
        return length;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void PbEncodeFromLuaTable() => lua.Call("encode_n", Batch);
}
