using BenchmarkDotNet.Running;
using Chromavelle.Benchmarks.Home;
using Chromavelle.Benchmarks.Window;

if (args is [GridMemoryCommand.NAME])
{
    return GridMemoryCommand.Run();
}

if (args is [WindowFramesCommand.NAME, ..])
{
    return WindowFramesCommand.Run(args);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
