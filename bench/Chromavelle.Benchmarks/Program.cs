using BenchmarkDotNet.Running;
using Chromavelle.Benchmarks.Home;

if (args is [GridMemoryCommand.NAME])
{
    return GridMemoryCommand.Run();
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
