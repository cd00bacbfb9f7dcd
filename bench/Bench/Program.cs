// A process that starts and exits: the baseline of the cold-start measurements.
if (args.Length > 0 && args[0] == "bare")
{
    // Returns before any other type of this assembly is used, so the measured time is the
    // runtime's own start and exit.
    return 0;
}

if (args.Length > 0 && args[0] == "md5file")
{
    return Bench.Versioning.Md5FileCommand.Run(args);
}

if (args.Length > 0 && args[0] == Bench.Versioning.UpdateDownloadCommand.Name)
{
    return Bench.Versioning.UpdateDownloadCommand.Run(args);
}

if (args.Length > 0 && args[0] == Bench.Versioning.BundlePatchCommand.Name)
{
    return Bench.Versioning.BundlePatchCommand.Run(args);
}

if (args.Length > 0 && args[0] == Bench.Versioning.StampCheckCommand.Name)
{
    return Bench.Versioning.StampCheckCommand.Run(args);
}

if (args.Length > 0 && args[0] == Bench.Services.StoreRowsCommand.Name)
{
    return Bench.Services.StoreRowsCommand.Run(args);
}

if (args.Length > 0 && args[0] == Bench.Ui.BareWindowCommand.Name)
{
    return Bench.Ui.BareWindowCommand.Run();
}

if (args.Length > 0 && args[0] == Bench.Services.BundleReadCommand.Name)
{
    return Bench.Services.BundleReadCommand.Run(args);
}

if (args.Length > 0 && args[0] == Bench.Services.EmbeddedServerCommand.Name)
{
    return Bench.Services.EmbeddedServerCommand.Run(args);
}

if (args.Length > 0 && args[0] == "ui-frame")
{
    return Bench.Ui.UiFrameCommand.Run(args);
}

// Tried after the named commands. True means it took the arguments, so the process ends here and
// they do not also reach the benchmark switcher.
if (Bench.Loaders.HotLoadColdStart.TryRun(args))
{
    return 0;
}

// Arguments that no branch above took are parsed by BenchmarkDotNet. The summaries it returns are
// dropped, so they do not affect the exit code.
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
