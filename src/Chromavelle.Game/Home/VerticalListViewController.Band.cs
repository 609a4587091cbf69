/*
 * Keeps the grid's cells active in a band around the viewport, creating each cell when its
 * position first enters the band and hiding it for reuse when it leaves. Y is 0 at the top of the
 * content and falls going down, so maxOffset.Y is a cell's top edge and minOffset.Y its bottom
 * edge. listItemPositions and listVisibleGameData run in parallel by index, and firstVisibleIndex
 * to lastVisibleIndex is the active range. ComputeBand sets the limits that the four range methods
 * compare against, so it has to run before them.
 */
using System.Globalization;
using Chromavelle.Engine.Scenes;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

public sealed partial class VerticalListViewController
{
    // Content position the band was last computed for.
    private float _bandPosition;

    /// <summary>Removes every cell, with its textures, and forgets the list.</summary>
    public void Clean()
    {
        listItemPositions.Clear();
        listGameData.Clear();
        listVisibleGameData.Clear();
        var children = Node.Children;
        // Walks backwards because destroying a child shortens the list; the indexes still to be
        // visited stay valid.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var cell = children[i];
            // A child without an ItemDataSource is not a cell and is left in place.
            if (cell.GetComponent<ItemDataSource>() is not { } source)
            {
                continue;
            }

            ReleaseImages(source);
            // The position lists are already empty, so the cell's own source supplies the entry.
            // The reference check matters because a load under the same itemID may be aimed at
            // another cell, and that one must keep running.
            if (source.gameData is { } data && currentLoadImageTask.TryGetValue(data.itemID, out var task) && ReferenceEquals(task.targetObject, cell))
            {
                // The load finishes and still stores its file, but no longer touches a cell or blocks a new load.
                task.targetObject = null;
                currentLoadImageTask.Remove(data.itemID);
            }

            cell.DestroyImmediate();
        }

        firstVisibleIndex = 0;
        lastVisibleIndex = 0;
        // Low above high marks an empty range: no position holds textures now.
        _texturedLow = int.MaxValue;
        _texturedHigh = -1;
    }

    /// <summary>The name of an entry's cell node, for scripts: "item_{itemID}", or "month_{year}_{month}" for a month row.</summary>
    public static string CellName(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The invariant culture keeps the names the same on every machine, which scripts looking
        // them up depend on. Numbers are not padded: March 2024 gives "month_2024_3".
        return data.itemKind == GameData.ITEM_KIND_MONTH
            ? string.Create(CultureInfo.InvariantCulture, $"month_{data.year}_{data.month}")
            : string.Create(CultureInfo.InvariantCulture, $"item_{data.itemID}");
    }

    /// <summary>
    /// Builds the band for a list shown from its top, reaching one margin above and one below the
    /// viewport. With a margin of 100 and a viewport of 800 it runs from 100 down to -900, the same
    /// as ComputeBand gives for position 0.
    /// </summary>
    private void PrepareOnFirstLoad()
    {
        viewPortHeight = ViewportHeight();
        maxVisibleY = MARGIN_ACTIVE_ITEM;
        minVisibleY = -viewPortHeight - MARGIN_ACTIVE_ITEM;
        _bandPosition = ContentPosition;
        firstVisibleIndex = 0;
        lastVisibleIndex = 0;
        // Stops at the first cell whose top edge lies below the band, which relies on positions
        // being ordered from top to bottom.
        for (int i = 0; i < listItemPositions.Count && listItemPositions[i].maxOffset.Y >= minVisibleY; i++)
        {
            lastVisibleIndex = i;
        }

        // With an empty list both indexes are 0, so this still asks for position 0;
        // PrepareGameObject ignores an index outside the list.
        for (int i = firstVisibleIndex; i <= lastVisibleIndex; i++)
        {
            PrepareGameObject(i);
        }
    }

    // The visible-index load after its layout: the entry's row at the top, the band around it.
    private void ShowFromIndex(int visibleIndex)
    {
        viewPortHeight = ViewportHeight();
        // An index outside the list falls back to showing the list from the top.
        if (visibleIndex < 0 || visibleIndex >= listItemPositions.Count)
        {
            SetContentPosition(0);
            PrepareOnFirstLoad();
            return;
        }

        var target = listItemPositions[visibleIndex];
        float y = -target.maxOffset.Y - paddingTop;
        // The end of the list must not rise above the bottom of the viewport. An entry with its
        // top at -2500 and a padding of 20 asks for 2480, but a total height of 3000 and a
        // viewport of 800 cap that at 2200.
        y = Math.Min(y, totalItemHeight - viewPortHeight);

        // A list shorter than the viewport would otherwise start pulled up past its top.
        y = Math.Max(y, 0f);
        SetContentPosition(y);
        ComputeBand(y);
        int first = visibleIndex;
        // Cells in one row share the same top edge, so this steps back to the row's first cell;
        // otherwise a range starting mid-row would leave out the cells to its left.
        while (first > 0 && listItemPositions[first - 1].maxOffset.Y == target.maxOffset.Y)
        {
            first--;
        }

        firstVisibleIndex = first;
        lastVisibleIndex = first;
        for (int i = first; i < listItemPositions.Count && listItemPositions[i].maxOffset.Y >= minVisibleY; i++)
        {
            lastVisibleIndex = i;
        }

        for (int i = firstVisibleIndex; i <= lastVisibleIndex; i++)
        {
            PrepareGameObject(i);
        }

        // Near the end of a list the rows above the entry are in view too.
        PrepareTopActive();
        savePrevListPosition = y;
    }

    /// <summary>
    /// Scrolling down raises the position and lowers the band. With a margin of 100 and a viewport
    /// of 800, position 500 gives a band from -400 to -1400. The Min stops the band from rising
    /// when the content is pulled below its top, where the position is negative.
    /// </summary>
    private void ComputeBand(float position)
    {
        maxVisibleY = Math.Min(MARGIN_ACTIVE_ITEM, (int)MathF.Ceiling(MARGIN_ACTIVE_ITEM - position));
        minVisibleY = maxVisibleY - viewPortHeight - (2 * MARGIN_ACTIVE_ITEM);
        _bandPosition = position;
    }

    /// <summary>
    /// Rounds up so that a partly covered pixel counts: 812.4 becomes 813. Without a scroll rect
    /// the height is 0 and the band is just the two margins.
    /// </summary>
    private int ViewportHeight() => scrollRect is null ? 0 : (int)MathF.Ceiling(scrollRect.ViewportNode.Rect.Height);

    /// <summary>
    /// Extends the range downwards while the next cell's top edge is at or above the lower limit.
    /// </summary>
    private void PrepareBottomActive()
    {
        int last = lastVisibleIndex;
        while (last + 1 < listItemPositions.Count && listItemPositions[last + 1].maxOffset.Y >= minVisibleY)
        {
            last++;
            PrepareGameObject(last);
        }

        lastVisibleIndex = last;
    }

    /// <summary>
    /// Drops cells from the start of the range once their bottom edge is above the band. If all of
    /// them go, firstVisibleIndex ends one past lastVisibleIndex, which is an empty range.
    /// </summary>
    private void RecomputeTopIdle()
    {
        int first = firstVisibleIndex;
        while (first < listItemPositions.Count && first <= lastVisibleIndex && listItemPositions[first].minOffset.Y > maxVisibleY)
        {
            // The range moves before the texture release runs, so it measures from where the band now is.
            firstVisibleIndex = first + 1;
            DeactiveGameObject(first);
            first++;
        }

        firstVisibleIndex = first;
    }

    /// <summary>
    /// Extends the range upwards. A cell enters when its bottom edge is strictly below the upper
    /// limit and leaves when strictly above it, so one exactly on the limit keeps its present
    /// state.
    /// </summary>
    private void PrepareTopActive()
    {
        int first = firstVisibleIndex;
        while (first - 1 >= 0 && listItemPositions[first - 1].minOffset.Y < maxVisibleY)
        {
            first--;
            PrepareGameObject(first);
        }

        firstVisibleIndex = first;
    }

    /// <summary>
    /// Drops cells from the end of the range once their top edge is below the band.
    /// </summary>
    private void RecomputeBottomIdle()
    {
        int last = lastVisibleIndex;
        while (last >= 0 && last >= firstVisibleIndex && last < listItemPositions.Count && listItemPositions[last].maxOffset.Y < minVisibleY)
        {
            // Moved before the call for the same reason as at the top end. The index is held at 0
            // or more, even when position 0 itself is dropped.
            lastVisibleIndex = Math.Max(last - 1, 0);
            DeactiveGameObject(last);
            last--;
        }

        lastVisibleIndex = Math.Max(last, 0);
    }

    /// <summary>Shows position <paramref name="objectIndex"/>: makes its cell the first time, activates it later.</summary>
    private void PrepareGameObject(int objectIndex)
    {
        if (objectIndex < 0 || objectIndex >= listItemPositions.Count)
        {
            return;
        }

        var position = listItemPositions[objectIndex];
        var data = listVisibleGameData[objectIndex];
        if (position.go is not { } cell)
        {
            // Without a template, go stays null, so creation is tried again the next time this
            // position is prepared.
            if (CreateCell(objectIndex, data) is not { } source)
            {
                return;
            }

            position.go = source.Node;
            // Month rows have no picture to load, and an itemID that already has a load under way
            // is not queued twice.
            if (data.itemKind != GameData.ITEM_KIND_MONTH && !currentLoadImageTask.ContainsKey(data.itemID))
            {
                QueueLoadingImageTask(source);
            }

            return;
        }

        cell.SetActive(true);
        if (data.itemKind == GameData.ITEM_KIND_MONTH || currentLoadImageTask.ContainsKey(data.itemID))
        {
            return;
        }

        // A pack row needs both a thumbnail and a banner, so one missing flag is enough to queue
        // it again; other kinds have the single already flag.
        bool missing = IsPackRow(data.itemKind) ? !position.alreadyLoadThumb || !position.alreadyLoadBanner : !position.already;
        if (missing && cell.GetComponent<ItemDataSource>() is { } cellSource)
        {
            QueueLoadingImageTask(cellSource);
        }
    }

    /// <summary>Hides the cell of position <paramref name="objectIndex"/> (it stays for reuse) and frees far thumbnails.</summary>
    private void DeactiveGameObject(int objectIndex)
    {
        if (objectIndex >= 0 && objectIndex < listItemPositions.Count && listItemPositions[objectIndex].go is { } cell)
        {
            cell.SetActive(false);
        }

        // Runs even when there was no cell to hide, and works from the visible range, which
        // callers have therefore already moved.
        CleanTexture();
    }

    private ItemDataSource? CreateCell(int index, GameData data)
    {
        // The medium test comes first and so wins over the kinds named below it; an unknown kind
        // also gets the medium template.
        var template = data.itemKind switch
        {
            _ when IsMediumKind(data.itemKind) => prefabMediumItem,
            GameData.ITEM_KIND_FREE_LARGE or 1004 or GameData.ITEM_KIND_NEW_ART_LARGE => prefabLargeItem,
            GameData.ITEM_KIND_MONTH => prefabMonthItem,
            GameData.ITEM_KIND_PACK => prefabPackItem,
            _ => prefabMediumItem,
        };

        if (template is null)
        {
            Runtime.Log.Error($"The picture grid has no cell template for kind {data.itemKind}.");
            return null;
        }

        var cell = Node.Instantiate(template, Node);
        cell.Name = CellName(data);
        cell.SetActive(true);
        // A template may come without an ItemDataSource; one is added so that Clean and later
        // loads can recognise the cell.
        var source = cell.GetComponent<ItemDataSource>() ?? cell.AddComponent<ItemDataSource>();
        source.itemIndex = index;
        source.gameData = data;
        if (source.button is { } button)
        {
            // The handler holds on to this cell, so a click reports the cell itself and not an
            // index.
            button.OnClick += () => OnItemSelected(cell);
        }

        SetBadges(source, data, packLayout);
        SetTexts(source, data, packLayout);
        PlaceCell(cell, listItemPositions[index]);
        return source;
    }

    private static void SetBadges(ItemDataSource source, GameData data, bool packLayout)
    {
        // The "or" belongs to the pattern, so this reads as: outside the pack layout, and of kind
        // month or pack. Those rows keep their template's badges.
        if (!packLayout && data.itemKind is GameData.ITEM_KIND_MONTH or GameData.ITEM_KIND_PACK)
        {
            return;
        }

        RemoveBadge(source.Node, ref source.imgVideo);
        // The "new" badge survives only on unfinished new-art entries; finishing a picture
        // outranks its being new.
        if (data.isFinished || data.itemKind is not (GameData.ITEM_KIND_NEW_ART_MEDIUM or GameData.ITEM_KIND_NEW_ART_LARGE))
        {
            RemoveBadge(source.Node, ref source.imgNew);
        }

        if (data.isFinished)
        {
            source.imgFinished?.Node.SetActive(true);
        }
    }

    private static void SetTexts(ItemDataSource source, GameData data, bool packLayout)
    {
        if (packLayout)
        {
            // A pack's cells carry no day and no title, whatever their kind.
            if (source.rectDay is { } packDay)
            {
                packDay.DestroyImmediate();
                source.rectDay = null;
            }

            return;
        }

        if (data.itemKind == GameData.ITEM_KIND_MONTH)
        {
            SetText(source.text, data.title);
        }
        else if (data.day > 0)
        {
            SetText(source.text, data.day.ToString(CultureInfo.InvariantCulture));
        }
        else if (source.rectDay is { } day)
        {
            day.DestroyImmediate();
            source.rectDay = null;
        }

        // Comes after the day text on purpose of order: for a pack, the title replaces whatever
        // was written to the same text above.
        if (data.itemKind == GameData.ITEM_KIND_PACK)
        {
            SetText(source.text, data.title);
            SetText(source.lbSubTitle, data.subTitle);
        }
    }

    private static void SetText(Engine.UI.Text? text, string? value)
    {
        if (text is not null)
        {
            text.Value = value ?? "";
        }
    }

    private static void RemoveBadge(Node cell, ref Engine.UI.Image? badge)
    {
        if (badge is null)
        {
            return;
        }

        // A badge on the cell's own node is only disabled, because destroying that node would take
        // the whole cell with it.
        if (ReferenceEquals(badge.Node, cell))
        {
            badge.Enabled = false;
        }
        else
        {
            badge.Node.DestroyImmediate();
        }

        // Clearing the caller's field keeps later code from touching a destroyed badge.
        badge = null;
    }

    /// <summary>
    /// Anchoring both corners to the parent's top left makes the offsets plain distances from that
    /// corner, so the cell keeps its laid-out size whatever the parent's size.
    /// </summary>
    private static void PlaceCell(Node cell, ItemPosition position)
    {
        cell.AnchorMin = new System.Numerics.Vector2(0f, 1f);
        cell.AnchorMax = new System.Numerics.Vector2(0f, 1f);
        cell.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        cell.OffsetMin = position.minOffset;
        cell.OffsetMax = position.maxOffset;
    }
}
