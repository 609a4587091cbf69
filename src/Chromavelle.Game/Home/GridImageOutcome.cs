namespace Chromavelle.Game.Home;

public enum GridImageOutcome
{
    /// <summary>Decoded; the texture is ready.</summary>
    Loaded,

    /// <summary>No local file.</summary>
    Missing,

    /// <summary>The local file held no readable image; it was deleted so that it is fetched again.</summary>
    Damaged,

    /// <summary>The local file could not be read at all (permissions, disk); it is kept.</summary>
    StorageFault,

    /// <summary>A download that is no image; nothing was stored.</summary>
    Rejected,
}
