namespace Chromavelle.Content;

/// <summary>
/// The lock file beside a folder of the sample cache ("name.lock"), held open by every process that builds or
/// serves the folder. A folder whose lock file can be opened exclusively is used by no running process, however
/// the processes that used it ended: the system drops a dead process's locks.
/// </summary>
internal sealed class CacheFolderLock : IDisposable
{
    public const string Suffix = ".lock";
    private const int Attempts = 40;
    private static readonly TimeSpan s_retryDelay = TimeSpan.FromMilliseconds(50);

    private readonly FileStream _stream;

    private CacheFolderLock(FileStream stream)
    {
        _stream = stream;
    }

    public static string PathOf(string folder) => folder + Suffix;

    /// <summary>
    /// Marks <paramref name="folder"/> in use, alongside any other user. A cleaner holds a lock only while it removes
    /// the folder, so this waits for it briefly; <see cref="IOException"/> when it never lets go.
    /// </summary>
    public static CacheFolderLock Share(string folder)
    {
        string path = PathOf(folder);
        for (int attempt = 1; ; attempt++)
        {
            FileStream? stream = null;
            try
            {
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

                // A cleaner may have removed the file between our open and our lock; that lock would guard nothing.
                if (File.Exists(path))
                {
                    return new CacheFolderLock(stream);
                }
            }
            catch (IOException ex) when (IsHeldElsewhere(ex) && attempt < Attempts)
            {
            }

            stream?.Dispose();
            if (attempt >= Attempts)
            {
                throw new IOException($"\"{path}\" stays locked; another copy of the app may be cleaning the sample catalogue.");
            }

            Thread.Sleep(s_retryDelay);
        }
    }

    /// <summary>
    /// Takes <paramref name="folder"/> for removal: null while any process holds its lock. The lock file is removed
    /// when the claim is disposed. <paramref name="hadLockFile"/> is false for a folder that never had one.
    /// </summary>
    public static CacheFolderLock? TryClaim(string folder, out bool hadLockFile) => TryClaimFile(PathOf(folder), out hadLockFile);

    /// <summary>As <see cref="TryClaim"/>, for a lock file named directly.</summary>
    public static CacheFolderLock? TryClaimFile(string lockPath, out bool hadLockFile)
    {
        hadLockFile = true;
        try
        {
            // Exclusive: refused while anyone shares it.
            return new CacheFolderLock(new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.DeleteOnClose));
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            hadLockFile = false;
            return null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Releases the lock and removes its file; for a folder nobody else can know of (a build's own).</summary>
    public void DisposeAndDelete()
    {
        try
        {
            File.Delete(_stream.Name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        Dispose();
    }

    public void Dispose() => _stream.Dispose();

    // Sharing violations come as a plain IOException; a missing folder or a bad name are no reason to wait.
    private static bool IsHeldElsewhere(IOException ex) => ex.GetType() == typeof(IOException);
}
