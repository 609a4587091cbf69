using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;

namespace Chromavelle.Authoring.Import;

/// <summary>
/// The game's importer: the studio's import, its files renamed to what a downloaded picture leaves in the data
/// directory, so the coloring screen opens it with no server.
/// </summary>
public sealed class DataDirectoryImporter(ImportOptions? options = null) : IPictureImporter
{
    private const string ScratchPrefix = ".import-";

    public ImportOptions Options { get; } = options ?? new ImportOptions { RegionMap = true };

    public GameData Import(string imagePath, string dataDirectory, int itemID)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(imagePath);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        RemoveLeftovers(dataDirectory);

        // Built beside the data so that moving the files in is a rename, and a failure leaves only this folder.
        string scratch = Path.Combine(dataDirectory, ScratchPrefix + Guid.NewGuid().ToString("N"));
        var moved = new List<string>();
        try
        {
            string title = Path.GetFileNameWithoutExtension(imagePath.TrimEnd(Path.DirectorySeparatorChar));
            var (_, info) = PictureImporter.Import(imagePath, Path.Combine(scratch, "picture"), Options with { Id = itemID, Title = title });
            var data = new GameData
            {
                itemID = itemID,
                itemKind = GameData.ITEM_KIND_FREE_MEDIUM,
                title = info.Title,
                version = info.Version,
            };

            var files = new List<(string From, string To)>
            {
                (info.PieceFile, data.GetPieceUrl()),
                (info.MapFile, data.GetMapUrl()),
                (info.ImageFile, data.GetImageUrl()),
                (info.ThumbFile, data.GetThumbUrl()),
            };
            if (data.IsRegionMap)
            {
                files.Add((info.OriginFile, data.GetOriginImage()));
            }

            foreach (var (_, to) in files)
            {
                if (File.Exists(Path.Combine(dataDirectory, to)))
                {
                    throw new IOException($"'{to}' already exists; picture {itemID} is taken.");
                }
            }

            foreach (var (from, to) in files)
            {
                string target = Path.Combine(dataDirectory, to);
                File.Move(Path.Combine(scratch, from), target);
                moved.Add(target);
            }

            moved.Clear();
            return data;
        }
        catch (ImportException ex)
        {
            throw new PictureImportException(ex.Message, ex);
        }
        finally
        {
            foreach (string file in moved)
            {
                TryDelete(() => File.Delete(file));
            }

            TryDelete(() => Directory.Delete(scratch, recursive: true));
        }
    }

    /// <summary>Scratch folders of an import that a crash or a kill interrupted.</summary>
    private static void RemoveLeftovers(string dataDirectory)
    {
        if (!Directory.Exists(dataDirectory))
        {
            return;
        }

        foreach (string folder in Directory.EnumerateDirectories(dataDirectory, ScratchPrefix + "*"))
        {
            TryDelete(() => Directory.Delete(folder, recursive: true));
        }
    }

    private static void TryDelete(Action delete)
    {
        try
        {
            delete();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing a user could act on; the next import sweeps scratch folders again.
        }
    }
}
