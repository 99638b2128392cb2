using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Tessera.Bench.FrameLoopBenchmarks).Assembly).Run(args);
