using System.Globalization;

namespace Chromavelle.Engine.IO;

/// <summary>
/// Sets aside a file that exists but cannot be read, so that the next write of a fresh record cannot replace
/// the only copy of the user's data.
/// </summary>
public static class DamagedFile
{
    public const string Marker = ".corrupt-";

    private const string StampPattern = "yyyyMMdd-HHmmss";

    /// <summary>"NAME.corrupt-20261225-043015" for a file set aside at that local time.</summary>
    public static string AsideName(string path, DateTime time) =>
        path + Marker + time.ToString(StampPattern, CultureInfo.InvariantCulture);

    /// <summary>
    /// Renames <paramref name="path"/> to its <see cref="AsideName"/> (with "-2", "-3" … when that name is taken,
    /// so an earlier copy is never replaced). Returns the new path, or null when the file could not be moved.
    /// </summary>
    public static string? MoveAside(string path, DateTime time)
    {
        var baseName = AsideName(path, time);
        for (int n = 1; n <= 100; n++)
        {
            var aside = n == 1 ? baseName : baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside) || Directory.Exists(aside))
            {
                continue;
            }

            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        return null;
    }
}
