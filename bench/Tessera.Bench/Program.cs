using BenchmarkDotNet.Running;

if (args is ["probe", ..])
{
    Tessera.Bench.InterleavedProbe.Run(args);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Tessera.Bench.FrameLoopBenchmarks).Assembly).Run(args);
