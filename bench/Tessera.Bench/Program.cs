using BenchmarkDotNet.Running;

if (args is ["probe", ..])
{
    Tessera.Bench.InterleavedProbe.Run(args);
    return;
}
// "bare-window" is the baseline program of ClientStartBenchmarks, started as a process of its own.
if (args is ["bare-window"])
{
    Tessera.Bench.BareWindow.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Tessera.Bench.FrameLoopBenchmarks).Assembly).Run(args);
