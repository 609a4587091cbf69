using System.Globalization;

namespace Chromavelle.Engine.Runtime;

/// <summary>
/// Appends time-stamped lines to a log file. A file grown past <see cref="MaxBytes"/> is rotated to ".1" at
/// start, so logs never fill the disk. Failing to write is never fatal.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const long MaxBytes = 4L * 1024 * 1024;

    private readonly object _gate = new();
    private FileStream? _stream;
    private StreamWriter? _writer;

    public FileLog(string path)
    {
        FilePath = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            if (File.Exists(FilePath) && new FileInfo(FilePath).Length > MaxBytes)
            {
                File.Move(FilePath, FilePath + ".1", overwrite: true);
            }

            _stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _writer = new StreamWriter(_stream) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[WARN] Cannot write the log file '{FilePath}': {ex.Message}");
        }
    }

    public string FilePath { get; }

    public void Info(string message) => Write("INFO", message);

    public void Warn(string message) => Write("WARN", message);

    public void Error(string message) => Write("ERROR", message);

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
            _stream?.Dispose();
            _stream = null;
        }
    }

    private void Write(string level, string message)
    {
        lock (_gate)
        {
            if (_writer is null)
            {
                return;
            }

            try
            {
                // The stream only seeks to the end when opened: another writer of the file (a second log, a second
                // start handing over a link) would otherwise have its lines overwritten by this one's.
                _stream!.Seek(0, SeekOrigin.End);
                _writer.WriteLine($"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{level}] {message}");
            }
            catch (IOException)
            {
                _writer = null;
            }
        }
    }
}
