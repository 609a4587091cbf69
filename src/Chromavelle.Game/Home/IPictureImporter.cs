using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

/// <summary>Turns an image file into a playable picture. The home screen runs it on a worker thread.</summary>
public interface IPictureImporter
{
    /// <summary>
    /// Writes the files of picture <paramref name="itemID"/> (piece, map, line art, origin, thumbnail) into
    /// <paramref name="dataDirectory"/> under the names a downloaded picture has, and returns its record. A failure
    /// leaves none of them behind; an image the user has to change fails with <see cref="PictureImportException"/>.
    /// </summary>
    GameData Import(string imagePath, string dataDirectory, int itemID);
}
