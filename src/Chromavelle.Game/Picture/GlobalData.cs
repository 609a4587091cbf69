namespace Chromavelle.Game.Picture;

/// <summary>Process-wide catalogue lists shared by both screens.</summary>
public static class GlobalData
{
    /// <summary>Pictures of the category shown in the library grid.</summary>
    public static List<GameData> ListGameData { get; } = [];

    /// <summary>Categories from the catalogue, in document order.</summary>
    public static List<Category> ListCategory { get; } = [];
}
