using System.Numerics;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Home;

public sealed partial class VerticalListViewController
{
    private int _layoutColumns;
    private int _layoutWidth;

    /// <summary>Medium cells per row in the current layout: <see cref="columns"/>, or more in a wider content.</summary>
    public int LayoutColumns => _layoutColumns > 0 ? _layoutColumns : columns;

    /// <summary>Shows a new list from its top. Leaves <see cref="enableScroll"/> as it is.</summary>
    public void PrepareListGameData(List<GameData> gameDatas, int topPadding)
    {
        ArgumentNullException.ThrowIfNull(gameDatas);
        var entries = OwnCopy(gameDatas);
        Clean();
        paddingTop = topPadding;
        PrepareListGameData(entries);
        PrepareOnFirstLoad();
    }

    /// <summary>
    /// Shows a list scrolled so that entry <paramref name="visibleIndex"/> of the shown list sits where the first row
    /// would, as far as the list's length allows, and sets <see cref="enableScroll"/>. An index outside the shown
    /// list shows it from its top.
    /// </summary>
    public void PrepareListGameData(List<GameData> gameDatas, int topPadding, int visibleIndex)
    {
        ArgumentNullException.ThrowIfNull(gameDatas);
        var entries = OwnCopy(gameDatas);
        Clean();
        paddingTop = topPadding;
        PrepareListGameData(entries);
        ShowFromIndex(visibleIndex);
        enableScroll = true;
    }

    /// <summary>Appends the entries to <see cref="listGameData"/> and the ones to show to <see cref="listVisibleGameData"/>.</summary>
    private void ProcessVisibleGameData(List<GameData> list)
    {
        bool hideColored = enableHideColored && SettingsController.instance is { hideColored: true };
        foreach (var data in list)
        {
            if (data is null)
            {
                continue;
            }

            listGameData.Add(data);
            if (!hideColored || !data.isFinished)
            {
                listVisibleGameData.Add(data);
            }
        }
    }

    /// <summary>Filters the list and lays out every shown entry; the content goes back to its top.</summary>
    private void PrepareListGameData(List<GameData> list)
    {
        ApplyDevice();
        ProcessVisibleGameData(list);
        ComputeColumns(out _layoutColumns, out _layoutWidth);
        LayoutPositions();
        Node.SizeDelta = new Vector2(Node.SizeDelta.X, totalItemHeight);
        SetContentPosition(0);
    }

    // Positions are reused when they exist, so a relayout keeps cells and thumbnail flags.
    private void LayoutPositions()
    {
        if (packLayout)
        {
            LayoutPackPositions();
            return;
        }

        int cols = LayoutColumns;
        int left = (_layoutWidth - (cols * mediumItemSize) - (horizontalSpacing * (cols - 1))) / 2;
        int rowSpan = (cols * mediumItemSize) + (horizontalSpacing * (cols - 1));
        bool wide = cols > columns;
        totalItemHeight = paddingTop + paddingBottom;
        int col = 0;
        ItemPosition? prev = null;
        for (int i = 0; i < listVisibleGameData.Count; i++)
        {
            var data = listVisibleGameData[i];
            var position = PositionAt(i);
            float top = prev is null ? -paddingTop : prev.minOffset.Y - verticalSpacing;
            if (IsMediumKind(data.itemKind))
            {
                if (col > 0 && prev is not null)
                {
                    float x = left + (col * (mediumItemSize + horizontalSpacing));
                    position.minOffset = new Vector2(x, prev.minOffset.Y);
                    position.maxOffset = new Vector2(x + mediumItemSize, prev.maxOffset.Y);
                }
                else
                {
                    position.minOffset = new Vector2(left, top - mediumItemSize);
                    position.maxOffset = new Vector2(left + mediumItemSize, top);
                    totalItemHeight += mediumItemSize + verticalSpacing;
                }

                col = (col + 1) % cols;
            }
            else
            {
                int height = RowHeight(data.itemKind);

                // In a wide window month and pack rows span the row; a large picture stays square.
                int width = wide && data.itemKind is GameData.ITEM_KIND_MONTH or GameData.ITEM_KIND_PACK ? rowSpan : largeItemSize;

                // A large picture narrower than the row sits in its middle.
                int x = left + Math.Max(0, (rowSpan - width) / 2);
                position.minOffset = new Vector2(x, top - height);
                position.maxOffset = new Vector2(x + width, top);
                totalItemHeight += height + verticalSpacing;
                col = 0;
            }

            if (position.go is { } cell)
            {
                PlaceCell(cell, position);
            }

            prev = position;
        }

        totalItemHeight -= verticalSpacing;
    }

    // Positions are kept between layouts so a relayout does not allocate one per cell.
    private ItemPosition PositionAt(int index)
    {
        ItemPosition position;
        if (index < listItemPositions.Count)
        {
            position = listItemPositions[index];
        }
        else
        {
            position = new ItemPosition();
            listItemPositions.Add(position);
        }

        position.itemIndex = index;
        return position;
    }

    internal static bool IsMediumKind(int kind) => kind is GameData.ITEM_KIND_FREE_MEDIUM or 1003 or 1005 or GameData.ITEM_KIND_NEW_ART_MEDIUM;

    private int RowHeight(int kind) => kind switch
    {
        GameData.ITEM_KIND_MONTH => monthItemHeight,
        GameData.ITEM_KIND_PACK => mediumItemSize,
        _ => largeItemSize,
    };

    // A content wider than the layout (a landscape window, a tablet) keeps the phone's margins, fits more medium
    // columns and centres them.
    private void ComputeColumns(out int cols, out int width)
    {
        if (packLayout)
        {
            ComputePackColumns(out cols, out width);
            return;
        }

        cols = Math.Max(1, columns);
        width = FIXED_SCREEN_WIDTH;
        float contentWidth = Node.Rect.Width;
        if (contentWidth <= FIXED_SCREEN_WIDTH || mediumItemSize <= 0)
        {
            return;
        }

        int margin = FIXED_SCREEN_WIDTH - (cols * mediumItemSize) - (horizontalSpacing * (cols - 1));
        int fit = (int)((contentWidth - margin + horizontalSpacing) / (mediumItemSize + horizontalSpacing));
        // More columns when they fit; either way the columns sit in the middle of the whole width (a tablet's three
        // columns are narrower than its canvas).
        cols = Math.Max(cols, fit);
        width = (int)contentWidth;
    }

    // When the window is resized across a column count, lay out again and keep the top entry in view.
    private void FitColumnsToWidth()
    {
        if (listItemPositions.Count == 0)
        {
            return;
        }

        ComputeColumns(out int cols, out int width);
        if (cols == _layoutColumns && width == _layoutWidth)
        {
            return;
        }

        int anchor = TopEntryIndex(ContentPosition);
        for (int i = firstVisibleIndex; i <= lastVisibleIndex && i < listItemPositions.Count; i++)
        {
            listItemPositions[i].go?.SetActive(false);
        }

        _layoutColumns = cols;
        _layoutWidth = width;
        LayoutPositions();
        Node.SizeDelta = new Vector2(Node.SizeDelta.X, totalItemHeight);
        ShowFromIndex(anchor);
        savePrevListPosition = ContentPosition;
    }

    // The first entry whose top edge is at or below the top of the viewport.
    private int TopEntryIndex(float position)
    {
        for (int i = 0; i < listItemPositions.Count; i++)
        {
            if (listItemPositions[i].maxOffset.Y <= -position + 0.5f)
            {
                return i;
            }
        }

        return 0;
    }

    // The scroll view's own list holds a copy, so a caller may hand back the grid's shown list.
    private List<GameData> OwnCopy(List<GameData> list) =>
        ReferenceEquals(list, listGameData) || ReferenceEquals(list, listVisibleGameData) ? [.. list] : list;

    private void SetContentPosition(float y)
    {
        scrollRect?.StopMovement();
        Node.AnchoredPosition = new Vector2(Node.AnchoredPosition.X, y);
        _bandPosition = y;
    }
}
