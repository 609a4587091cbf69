namespace Chromavelle.Engine.Platform;

/// <summary>Where exported pictures go (a folder on the desktop), and the share action.</summary>
public interface IGallery
{
    /// <summary>Saves image bytes into the album; returns the saved file's path.</summary>
    string SaveImage(byte[] data, string album, string fileName);

    /// <summary>Offers a file to the user with a text; returns false when sharing is not possible.</summary>
    bool Share(string filePath, string text);
}
