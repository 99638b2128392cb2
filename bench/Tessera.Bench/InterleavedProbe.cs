using System.Diagnostics;

namespace Tessera.Bench;

/// <summary>
/// A quick look on a loaded machine: the rows of one benchmark run in turn, round after round, and each keeps its
/// fastest round. Load hits every row alike and the minimum drops most of it, so the ratios hold far better than a short
/// job's means do; the figures are per operation like BenchmarkDotNet's, but they are minima, not means.
/// </summary>
/// <remarks>Run with <c>probe lua|sprite N|frame|bloom|net|pb|ffi|json [document]</c> (<c>net-client</c>: the socket client alone, for a profiler). It is no replacement for a medium job on a quiet machine.</remarks>
internal static class InterleavedProbe
{
    public static void Run(string[] args)
    {
        if (args.ElementAtOrDefault(1) == "json")
        {
            // One group per document, each with its own baseline.
            foreach (var (rows, rounds) in JsonRows(args.ElementAtOrDefault(2)))
            {
                Run(rows, rounds, 1);
            }
            return;
        }
        var (all, n, per) = Rows(args);
        Run(all, n, per);
    }

    private static void Run((string Name, Action Run)[] rows, int rounds, int perCall)
    {
        var best = Enumerable.Repeat(double.MaxValue, rows.Length).ToArray();
        // Managed bytes allocated by every thread while a row ran, as the memory diagnoser counts them; the first
        // round warms up and is left out.
        var allocated = new long[rows.Length];
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < rows.Length; i++)
            {
                long bytes = GC.GetTotalAllocatedBytes(precise: true);
                long start = Stopwatch.GetTimestamp();
                rows[i].Run();
                best[i] = Math.Min(best[i], Stopwatch.GetElapsedTime(start).TotalNanoseconds / perCall);
                if (round > 0)
                {
                    allocated[i] += GC.GetTotalAllocatedBytes(precise: true) - bytes;
                }
            }
        }
        for (int i = 0; i < rows.Length; i++)
        {
            double perOp = rounds > 1 ? allocated[i] / ((double)(rounds - 1) * perCall) : 0;
            Console.WriteLine($"{rows[i].Name,-40} {Format(best[i]),12}  {best[i] / best[0]:F2}x  {perOp,8:F1} B");
        }
    }

    private static string Format(double ns) => ns switch
    {
        < 1_000 => $"{ns:F1} ns",
        < 1_000_000 => $"{ns / 1_000:F2} us",
        _ => $"{ns / 1_000_000:F2} ms",
    };

    // Decode and encode of one document (or all three), cjson first in each group.
    private static IEnumerable<((string Name, Action Run)[] Rows, int Rounds)> JsonRows(string? only)
    {
        foreach (string document in only is null ? ["cards", "escapes", "nested"] : new[] { only })
        {
            var d = new JsonDecodeBenchmarks { Document = document };
            d.Setup();
            yield return ([($"{document} decode: cjson (baseline)", d.CjsonDecode), ($"{document} decode: rapidjson", d.RapidjsonDecode),
                ($"{document} decode: Document", d.RapidjsonDocumentParse)], 40);
            d.Cleanup();
            var e = new JsonEncodeBenchmarks { Document = document };
            e.Setup();
            yield return ([($"{document} encode: cjson (baseline)", e.CjsonEncode), ($"{document} encode: rapidjson", e.RapidjsonEncode),
                ($"{document} encode: Document stringify", e.RapidjsonDocumentStringify)], 40);
            e.Cleanup();
        }
    }

    private static ((string Name, Action Run)[] Rows, int Rounds, int PerCall) Rows(string[] args)
    {
        switch (args.ElementAtOrDefault(1))
        {
            case "lua":
            {
                var b = new LuaCallBenchmarks();
                b.Setup();
                return ([("static call: hand-written (baseline)", b.HandWrittenSuppressedAdd), ("static call: generated", b.GeneratedAdd),
                    ("instance call: hand-written (baseline)", b.HandWrittenInstanceAdd), ("instance call: generated", b.GeneratedInstanceAdd),
                    ("property read: hand-written (baseline)", b.HandWrittenRead), ("property read: generated", b.GeneratedRead),
                    ("instance call: NLua", b.NLuaAdd), ("property read: NLua", b.NLuaRead)], 30, 1_000_000);
            }
            case "sprite":
            {
                var b = new SpriteSubmitBenchmarks { Count = int.Parse(args.ElementAtOrDefault(2) ?? "2000", System.Globalization.CultureInfo.InvariantCulture) };
                b.Setup();
                return ([("hand-written list (baseline)", () => b.HandWrittenList()), ("frame draw list", () => b.BuildFrame())], 2000, 1);
            }
            case "frame":
            {
                // The whole frame with the GPU (under xvfb-run): draws and presents, so the rounds are frames.
                var b = new SpriteDrawBenchmarks();
                b.Setup();
                return ([("direct drawing loop (baseline)", b.DirectRaylibLoop), ("cameras and sprite renderers", b.CamerasAndSpriteRenderers)], 500, 1);
            }
            case "bloom":
            {
                // Under xvfb-run; the last three rows are the bloom's steps one at a time, to show where its time goes.
                var b = new BloomBenchmarks();
                b.Setup();
                return ([("one blit (baseline)", b.OneBlit), ("bloom", b.Bloom), ("bloom: bright part, quarter size", () => b.BloomStep(0)),
                    ("bloom: blur across and down", () => b.BloomStep(1)), ("bloom: glow added back", () => b.BloomStep(2))], 300, 1);
            }
            case "net":
            {
                var b = new NetFramingBenchmarks();
                b.Setup();
                return ([("PipeReader loop, 1 KiB (baseline)", () => b.PipeReaderFrames()), ("socket client, no pause", () => b.FramedMessages()),
                    ("raw receive, 1 KiB", () => b.RawReceiveLoop()), ("raw receive, 64 KiB", () => b.RawReceiveLoop64K())], 40, 1);
            }
            case "net-client":
            {
                var b = new NetFramingBenchmarks();
                b.Setup();
                return ([("socket client, no pause", () => b.FramedMessages())], 200, 1);
            }
            case "pb":
            {
                var b = new PbDecodeBenchmarks();
                b.Setup();
                return ([("Lua table constructor (baseline)", b.LuaTableConstructor), ("pb.decode", b.PbDecodeToLuaTable)], 200, PbDecodeBenchmarks.Batch);
            }
            case "ffi":
            {
                var b = new FfiCallBenchmarks();
                b.Setup();
                return ([("strlen: hand-written (baseline)", b.HandWrittenFunction), ("strlen: generated", b.GeneratedBinding),
                    ("strlen: ffi.C", b.FfiC)], 300, 1000);
            }
            case "ffi-only":
            {
                // ffi.C alone, for a profiler.
                var b = new FfiCallBenchmarks();
                b.Setup();
                return ([("strlen: ffi.C", b.FfiC)], 20000, 1000);
            }
            case "window":
            {
                var b = new WindowBenchmarks();
                b.Setup();
                return ([("create and dispose (baseline)", () => b.CreateAndDispose()), ("runtime window", () => b.OpenAndCloseRuntimeWindow()),
                    ("Lua window", () => b.OpenAndCloseLuaWindow()), ("the Lua window's script alone, in Lua", () => b.LuaWindowScriptAlone())], 60, 1);
            }
            default:
                throw new ArgumentException("probe takes one of: lua, sprite N, frame, bloom, net, net-client, pb, ffi, json [cards|escapes|nested]");
        }
    }
}
