namespace Chromavelle.Game.Picture;

/// <summary>When one category cache file was last written.</summary>
public class DataCache
{
    /// <summary>"data_" followed by the category ID.</summary>
    public string? fileName;

    /// <summary>Local time in the form of <see cref="GlobalConstant.TIME_FORMAT"/>.</summary>
    public string? dateTime;
}
