/*
 * Runs the application as a child process and captures its exit code and both output streams.
 * Start builds the command line and environment and returns a Running, which begins reading output
 * at once; Wait then blocks for the result. Run does both and cleans up. A caller that uses Start
 * directly owns the Running and must dispose it.
 */
using System.Diagnostics;

namespace Chromavelle.Desktop.Tests.Support;

/// <summary>Starts the built executable (chromavelle.dll next to the tests) as its own process.</summary>
public static class AppProcess
{
    public static string ExecutablePath { get; } = Path.Combine(AppContext.BaseDirectory, "chromavelle.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>
        /// Puts the whole outcome into one string, so a failed assertion can print it as its
        /// message.
        /// </summary>
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    /// <summary>Runs to the end; <paramref name="environment"/> entries with a null value are removed.</summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        // Disposal also covers the case where Wait throws.
        using var running = Start(args, environment);
        return running.Wait(timeoutSeconds);
    }

    public static Running Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        // The dotnet CLI sets this variable to its own path, so the child uses the same host;
        // otherwise "dotnet" is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(ExecutablePath);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        if (environment is not null)
        {
            // info.Environment starts as a copy of this process's variables, so entries here
            // override or remove single ones and the rest are inherited.
            foreach (var (key, value) in environment)
            {
                if (value is null)
                {
                    info.Environment.Remove(key);
                }
                else
                {
                    info.Environment[key] = value;
                }
            }
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start " + info.FileName);
        return new Running(process, string.Join(' ', info.ArgumentList));
    }

    /// <summary>A started run; <see cref="Wait"/> collects its output, disposing kills it if it is still running.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly string _command;
        private readonly Task<string> _stdout;
        private readonly Task<string> _stderr;

        internal Running(Process process, string command)
        {
            _process = process;
            _command = command;
            // A child that reads its input sees the end of it at once, where an open pipe would
            // keep it waiting.
            process.StandardInput.Close();
            // Both pipes are drained from the start. A child blocks once a pipe nobody reads is
            // full, and would then run into the timeout.
            _stdout = process.StandardOutput.ReadToEndAsync();
            _stderr = process.StandardError.ReadToEndAsync();
        }

        public int Pid => _process.Id;

        public bool HasExited => _process.HasExited;

        public Result Wait(int timeoutSeconds = 120)
        {
            if (!_process.WaitForExit(timeoutSeconds * 1000))
            {
                // Descendants can hold the output pipes open, so the whole tree has to go before
                // the reads below can finish.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
                throw new TimeoutException($"{_command} did not finish within {timeoutSeconds} s.\n{_stdout.Result}\n{_stderr.Result}");
            }

            // ExitCode is available because the process has ended; each Result blocks until its
            // stream reaches the end.
            return new Result(_process.ExitCode, _stdout.Result, _stderr.Result);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }

            _process.Dispose();
        }
    }
}
