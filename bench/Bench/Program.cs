if (Bench.Loaders.HotLoadColdStart.TryRun(args))
{
    return;
}

BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
