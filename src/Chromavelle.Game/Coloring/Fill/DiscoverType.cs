namespace Chromavelle.Game.Coloring.Fill;

public enum DiscoverType
{
    /// <summary>The seed span.</summary>
    SPREAD = 0,

    /// <summary>A span found next to another one.</summary>
    LIMIT = 1,
}
