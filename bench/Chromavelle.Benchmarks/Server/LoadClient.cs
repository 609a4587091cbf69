/*
 * Generates HTTP load and summarises it as throughput, errors and latency percentiles. RunAsync
 * starts the workers, which draw from one shared request counter and stop when it is used up or
 * the time limit cancels them. Each worker owns its socket and its latency list, while errors and
 * bytes are shared and updated with Interlocked. ReadResponseAsync takes exactly one response off
 * the socket, so a kept-alive connection is ready for the next request.
 */
using System.Buffers.Text;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Chromavelle.Benchmarks.Server;

/// <summary>
/// A small HTTP/1.1 load generator over raw sockets: <c>connections</c> workers each send GETs one after another,
/// over one kept-alive connection or a new connection per request, until <c>requests</c> have been sent or the
/// time is up. A response counts as an error unless it is a 200 with exactly the expected body length.
/// </summary>
public static class LoadClient
{
    /// <summary>
    /// Requests counts the responses read to the end, including those with a wrong status or
    /// length. Exchanges broken off by a socket failure appear in Errors alone.
    /// </summary>
    public sealed record Result(string Name, int Requests, int Errors, long Bytes, TimeSpan Elapsed, double P50Ms, double P99Ms)
    {
        public double PerSecond => Requests / Elapsed.TotalSeconds;

        public override string ToString() =>
            $"{Name,-34} {Requests,8} req {Errors,5} err {PerSecond,10:0} req/s {Bytes / Elapsed.TotalSeconds / (1 << 20),9:0.0} MiB/s  p50 {P50Ms,6:0.00} ms  p99 {P99Ms,6:0.00} ms";
    }

    public static async Task<Result> RunAsync(string name, int port, string path, long expectedLength, bool keepAlive, int connections, int requests, TimeSpan limit)
    {
        var request = Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n{(keepAlive ? "" : "Connection: close\r\n")}\r\n");
        int sent = 0, errors = 0;
        long bytes = 0;
        var latencies = new List<double>[connections];
        // Also interrupts a pending connect, send or receive. The exchange cut off this way counts
        // neither as a request nor as an error.
        using var stop = new CancellationTokenSource(limit);
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w] = [];
            var buffer = new byte[256 * 1024];
            Socket? socket = null;
            try
            {
                // The counter runs past the limit by up to one per worker, which is why the result
                // reports the recorded latencies and not sent.
                while (!stop.IsCancellationRequested && Interlocked.Increment(ref sent) <= requests)
                {
                    long started = Stopwatch.GetTimestamp();
                    try
                    {
                        if (socket is null)
                        {
                            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                            await socket.ConnectAsync("127.0.0.1", port, stop.Token);
                        }

                        await socket.SendAsync(request, SocketFlags.None, stop.Token);
                        long body = await ReadResponseAsync(socket, buffer, stop.Token);
                        if (body != expectedLength)
                        {
                            Interlocked.Increment(ref errors);
                        }

                        // A status other than 200 comes back as -1 and must not lower the byte
                        // total.
                        Interlocked.Add(ref bytes, Math.Max(0, body));
                        // Covers the connect as well whenever this round had to open a socket.
                        mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    }
                    catch (Exception ex) when (ex is SocketException or IOException)
                    {
                        // After a failure the position in the stream is unknown, so the socket is
                        // dropped and the next round connects afresh.
                        Interlocked.Increment(ref errors);
                        socket?.Dispose();
                        socket = null;
                    }

                    if (!keepAlive)
                    {
                        socket?.Dispose();
                        socket = null;
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            finally
            {
                socket?.Dispose();
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var elapsed = clock.Elapsed;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Takes the value at the rounded-down index, capped at the last one: of 100 sorted
        // latencies, p50 is index 50 and p99 is index 99. Without any responses it gives 0.
        double Percentile(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(p * all.Length))];
        return new Result(name, all.Length, errors, bytes, elapsed, Percentile(0.5), Percentile(0.99));
    }

    /// <summary>Reads one response; returns its body length for a 200, -1 for any other status.</summary>
    private static async Task<long> ReadResponseAsync(Socket socket, byte[] buffer, CancellationToken token)
    {
        int filled = 0;
        int headEnd;
        while ((headEnd = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) < 0)
        {
            int n = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, token);
            if (n == 0)
            {
                throw new IOException("closed before the headers ended");
            }

            filled += n;
        }

        var head = buffer.AsSpan(0, headEnd);
        bool ok = head.StartsWith("HTTP/1.1 200"u8);
        // The status and length are taken now because the body is received over the same buffer
        // and overwrites the headers.
        long length = ContentLength(head);
        // Part of the body may have arrived with the headers: with 1000 bytes filled and headEnd
        // at 196, 800 body bytes are already here, so a length of 5000 leaves 4200.
        long left = length - (filled - (headEnd + 4));
        while (left > 0)
        {
            int n = await socket.ReceiveAsync(buffer, SocketFlags.None, token);
            if (n == 0)
            {
                throw new IOException("closed inside the body");
            }

            left -= n;
        }

        return ok ? length : -1;
    }

    private static long ContentLength(ReadOnlySpan<byte> head)
    {
        // The leading line break ties the match to the start of a header line. The spelling must
        // match exactly, and a response without this header ends in an IOException, which the
        // worker counts as an error.
        var marker = "\r\nContent-Length: "u8;
        int at = head.IndexOf(marker);
        if (at < 0)
        {
            throw new IOException("no Content-Length");
        }

        var rest = head[(at + marker.Length)..];
        // No line break follows when this is the last header, since head ends before the blank
        // line.
        int end = rest.IndexOf("\r\n"u8);
        return Utf8Parser.TryParse(end < 0 ? rest : rest[..end], out long value, out _) ? value : throw new IOException("bad Content-Length");
    }
}
