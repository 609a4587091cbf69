using System.Numerics;

namespace Chromavelle.Game.Home;

// The pack view's list: one centred column, medium pictures two to a row (left and right aligned), every other entry
// a full square row; every entry shown with the medium cell, no texts, and only thumbnails loaded.
public sealed partial class VerticalListViewController
{
    /// <summary>Lays the list out as a pack's own list instead of the home grid's.</summary>
    public bool packLayout;

    private void LayoutPackPositions()
    {
        int left = (_layoutWidth - largeItemSize) / 2;
        totalItemHeight = paddingTop + paddingBottom;
        bool rowOpen = false;
        ItemPosition? prev = null;
        for (int i = 0; i < listVisibleGameData.Count; i++)
        {
            var position = PositionAt(i);
            float top = prev is null ? -paddingTop : prev.minOffset.Y - verticalSpacing;
            if (IsMediumKind(listVisibleGameData[i].itemKind))
            {
                if (rowOpen && prev is not null)
                {
                    float x = left + largeItemSize - mediumItemSize;
                    position.minOffset = new Vector2(x, prev.minOffset.Y);
                    position.maxOffset = new Vector2(x + mediumItemSize, prev.maxOffset.Y);
                    rowOpen = false;
                }
                else
                {
                    position.minOffset = new Vector2(left, top - mediumItemSize);
                    position.maxOffset = new Vector2(left + mediumItemSize, top);
                    totalItemHeight += mediumItemSize + verticalSpacing;
                    rowOpen = true;
                }
            }
            else
            {
                position.minOffset = new Vector2(left, top - largeItemSize);
                position.maxOffset = new Vector2(left + largeItemSize, top);
                totalItemHeight += largeItemSize + verticalSpacing;
                rowOpen = false;
            }

            if (position.go is { } cell)
            {
                PlaceCell(cell, position);
            }

            prev = position;
        }

        totalItemHeight -= verticalSpacing;
    }

    // The column keeps its phone width on every device and is centred in a wider content.
    private void ComputePackColumns(out int cols, out int width)
    {
        cols = 2;
        width = Math.Max(FIXED_SCREEN_WIDTH, (int)Node.Rect.Width);
    }

    // A pack row inside a pack is shown as a picture cell: one thumbnail, no banner.
    private bool IsPackRow(int kind) => kind == Picture.GameData.ITEM_KIND_PACK && !packLayout;
}
