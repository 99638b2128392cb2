using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Api = Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Bench;

/// <summary>pb.decode of a 1 KB message with nested and repeated fields into a Lua table, against the floor of building
/// the very same tables from a Lua table constructor (the baseline), Google.Protobuf parsing the bytes and copying the
/// message into the same Lua tables, and Google.Protobuf parsing into C# objects alone.</summary>
/// <remarks>Messages per second = 1 / mean time (each operation is one decode).</remarks>
[MemoryDiagnoser]
public unsafe class PbDecodeBenchmarks
{
    internal const int Batch = 1000;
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
            -- The decoded table written back out as a constructor, so the floor builds the same shape with the same values.
            local function literal(v)
              local t = type(v)
              if t == 'string' then return string.format('%q', v) end
              if t == 'number' then return math.type(v) == 'integer' and tostring(v) or string.format('%.17g', v) end
              if t ~= 'table' then return tostring(v) end
              local parts, n = {}, #v
              for i = 1, n do parts[#parts + 1] = literal(v[i]) end
              for k, x in pairs(v) do
                if not (math.type(k) == 'integer' and k >= 1 and k <= n) then
                  parts[#parts + 1] = '[' .. literal(k) .. ']=' .. literal(x)
                end
              end
              return '{' .. table.concat(parts, ',') .. '}'
            end
            local build = assert(load('return function() return ' .. literal(pb.decode('bench.Turn', data)) .. ' end'))()
            assert(#build().units == 12)
            function construct_n(n) for _ = 1, n do build() end end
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
    public void LuaTableConstructor() => lua.Call("construct_n", Batch);

    [Benchmark(OperationsPerInvoke = Batch)]
    public void GoogleProtobufParseIntoLuaTables()
    {
        nint L = lua.Host.Handle;
        for (int i = 0; i < Batch; i++)
        {
            PushTurn(L, global::Bench.Turn.Parser.ParseFrom(bytes));
            Api.Pop(L, 1);
        }
    }

    [Benchmark(OperationsPerInvoke = Batch)]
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

    private static void PushTurn(nint L, global::Bench.Turn turn)
    {
        Api.lua_createtable(L, 0, 5);
        Api.lua_pushinteger(L, turn.Turn_);
        Set(L, "turn\0"u8);
        Api.lua_createtable(L, turn.Units.Count, 0);
        for (int u = 0; u < turn.Units.Count; u++)
        {
            PushUnit(L, turn.Units[u]);
            Api.lua_rawseti(L, -2, u + 1);
        }
        Set(L, "units\0"u8);
        Api.PushString(L, turn.Log);
        Set(L, "log\0"u8);
        Api.lua_createtable(L, turn.Deltas.Count, 0);
        for (int d = 0; d < turn.Deltas.Count; d++)
        {
            Api.lua_pushinteger(L, turn.Deltas[d]);
            Api.lua_rawseti(L, -2, d + 1);
        }
        Set(L, "deltas\0"u8);
        Api.lua_pushnumber(L, turn.Elapsed);
        Set(L, "elapsed\0"u8);
    }

    private static void PushUnit(nint L, global::Bench.Unit unit)
    {
        Api.lua_createtable(L, 0, 7);
        Api.lua_pushinteger(L, unit.Id);
        Set(L, "id\0"u8);
        Api.PushString(L, unit.Name);
        Set(L, "name\0"u8);
        Api.lua_pushinteger(L, unit.Hp);
        Set(L, "hp\0"u8);
        Api.lua_pushinteger(L, unit.Attack);
        Set(L, "attack\0"u8);
        Api.lua_createtable(L, unit.Buffs.Count, 0);
        for (int b = 0; b < unit.Buffs.Count; b++)
        {
            Api.lua_pushinteger(L, unit.Buffs[b]);
            Api.lua_rawseti(L, -2, b + 1);
        }
        Set(L, "buffs\0"u8);
        Api.lua_createtable(L, unit.Effects.Count, 0);
        for (int e = 0; e < unit.Effects.Count; e++)
        {
            var effect = unit.Effects[e];
            Api.lua_createtable(L, 0, 3);
            Api.lua_pushinteger(L, effect.Id);
            Set(L, "id\0"u8);
            Api.PushString(L, effect.Name);
            Set(L, "name\0"u8);
            Api.lua_pushnumber(L, effect.Power);
            Set(L, "power\0"u8);
            Api.lua_rawseti(L, -2, e + 1);
        }
        Set(L, "effects\0"u8);
        Api.lua_pushboolean(L, unit.Alive ? 1 : 0);
        Set(L, "alive\0"u8);
    }

    // Keys end in a NUL, as lua_setfield reads them.
    private static void Set(nint L, ReadOnlySpan<byte> key)
    {
        fixed (byte* k = key)
        {
            Api.lua_setfield(L, -2, k);
        }
    }
}
