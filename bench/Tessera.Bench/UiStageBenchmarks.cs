using BenchmarkDotNet.Attributes;
using Tessera.Engine.Headless;
using Tessera.UI;
using Tessera.UI.Rendering;

namespace Tessera.Bench;

/// <summary>One frame of the UI stage over a window of about 500 objects (with a 200-item virtual list): walking, painting,
/// clipping and batching into the draw list, against copying the same number of finished quads into a vertex array.</summary>
/// <remarks>The baseline is the least any UI must do per frame (write each quad once), so the ratio is the cost of the tree walk and batching.</remarks>
[MemoryDiagnoser]
public class UiStageBenchmarks
{
    private HeadlessHost host = null!;
    private UiContext context = null!;
    private UiVertex[] source = null!;
    private UiVertex[] target = null!;

    [GlobalSetup]
    public void Setup()
    {
        (host, context, var window, var list) = UiWindowBuilder.Build();
        context.Stage.Render();
        var drawList = context.Stage.DrawList;
        source = drawList.Vertices.ToArray();
        target = new UiVertex[source.Length];
        Console.WriteLine($"// UI window: {UiWindowBuilder.CountObjects(window)} objects in the tree, list of {list.ItemCount} items ({list.NumChildren} made), "
            + $"{drawList.QuadCount} quads in {drawList.DrawCallCount} draw calls (without batching: {Unbatched(window)})");
    }

    private int Unbatched(UiWindow window)
    {
        window.Batching = false;
        context.Stage.Render();
        int calls = context.Stage.DrawList.DrawCallCount;
        window.Batching = true;
        context.Stage.Render();
        return calls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        context.Dispose();
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int CopyFinishedQuads()
    {
        source.AsSpan().CopyTo(target);
        return target.Length;
    }

    [Benchmark]
    public int StageFrame()
    {
        context.Stage.Render();
        return context.Stage.DrawList.DrawCallCount;
    }
}
