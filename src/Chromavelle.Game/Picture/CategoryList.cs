namespace Chromavelle.Game.Picture;

/// <summary>Root of the categories document, in tab order.</summary>
public class CategoryList
{
    public List<Category> dataList = [];
}
