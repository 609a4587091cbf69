/*
 * Picks the command named by the first argument, with server load defaulting to 5 seconds and grid
 * memory accepting no further arguments, and passes anything else to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using Chromavelle.Benchmarks.Home;
using Chromavelle.Benchmarks.Server;
using Chromavelle.Benchmarks.Window;

if (args is [ServerLoadCommand.NAME, ..])
{
    int seconds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5;
    return await ServerLoadCommand.RunAsync(seconds);
}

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
