using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

/// <summary>
/// The home screen's picture grid: a list of <see cref="GameData"/> laid out once, with cells only for the band
/// around the viewport and thumbnails loaded lazily. It sits on the content node of <see cref="scrollRect"/> and
/// tells <see cref="verticalListViewDelegate"/> about scrolling and taps.
/// </summary>
public sealed partial class VerticalListViewController : Component
{
    /// <summary>Extra band above and below the viewport in which cells stay active.</summary>
    public const int MARGIN_ACTIVE_ITEM = 100;

    /// <summary>Cells this many positions or more outside the active range lose their thumbnails.</summary>
    public const int PADDING_ITEM_REMOVE_TEXTURE = 10;

    /// <summary>Width of the layout in canvas units; 1536 on a tablet. A wider content gets more columns.</summary>
    public int FIXED_SCREEN_WIDTH = 1080;

    public int paddingTop = 50;
    public int paddingBottom = 220;
    public int verticalSpacing = 30;
    public int horizontalSpacing = 30;

    /// <summary>Medium cells per row; 3 on a tablet. A content wider than the layout holds more.</summary>
    public int columns = 2;

    public int mediumItemSize = 500;
    public int largeItemSize = 1030;
    public int monthItemHeight = 120;

    public Node? prefabMediumItem;
    public Node? prefabLargeItem;
    public Node? prefabMonthItem;
    public Node? prefabPackItem;

    public VerticalListViewDelegate? verticalListViewDelegate;

    /// <summary>The scroll view whose content this component's node is.</summary>
    public ScrollView? scrollRect;

    /// <summary>First position of the active range.</summary>
    public int firstVisibleIndex;

    /// <summary>Last position of the active range.</summary>
    public int lastVisibleIndex;

    public int totalItemHeight;

    /// <summary>Top of the active band, in content y.</summary>
    public int maxVisibleY;

    /// <summary>Bottom of the active band, in content y.</summary>
    public int minVisibleY;

    public int viewPortHeight;

    /// <summary>Content position at the previous update, for scroll deltas.</summary>
    public float savePrevListPosition = -1;

    /// <summary>Whether the hide-colored setting applies to this list (library yes, daily and My Arts no).</summary>
    public bool enableHideColored = true;

    public List<ItemPosition> listItemPositions = [];

    /// <summary>Every entry handed to the grid.</summary>
    public List<GameData> listGameData = [];

    /// <summary>The entries shown, after the hide-colored filter; same order as <see cref="listItemPositions"/>.</summary>
    public List<GameData> listVisibleGameData = [];

    /// <summary>While false the per-frame update does nothing.</summary>
    public bool enableScroll;

    /// <summary>Thumbnail loads in progress by picture ID.</summary>
    public Dictionary<int, LoadImageTask> currentLoadImageTask = [];

    private bool _deviceApplied;

    /// <summary>The content node the cells live under.</summary>
    public Node Content => Node;

    /// <summary>The content's vertical position: 0 at the top of the list, growing as the list moves up.</summary>
    public float ContentPosition => Node.AnchoredPosition.Y;

    /// <summary>The list as shown (hide-colored applied), for state dumps.</summary>
    public IReadOnlyList<GameData> VisibleItems => listVisibleGameData;

    /// <summary>The cell of a picture or pack, or null while it has none (it has never been near the viewport).</summary>
    public Node? FindCell(int itemID)
    {
        for (int i = 0; i < listItemPositions.Count; i++)
        {
            if (listVisibleGameData[i].itemID == itemID && listVisibleGameData[i].itemKind != GameData.ITEM_KIND_MONTH)
            {
                return listItemPositions[i].go;
            }
        }

        return null;
    }

    /// <summary>Sets enableScroll, so the grid follows the scroll view again.</summary>
    public void EnableScrollHanlder() => enableScroll = true;

    /// <summary>Stops any scroll movement and the per-frame update.</summary>
    public void DisableScrollHanlder()
    {
        scrollRect?.StopMovement();
        enableScroll = false;
    }

    /// <summary>Handler of a cell's button: forwards the tap to the delegate with the cell's shown-list index.</summary>
    public void OnItemSelected(Node cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (verticalListViewDelegate is { } listener && cell.GetComponent<ItemDataSource>() is { } source)
        {
            listener.OnItemSelected(source.itemIndex, cell);
        }
    }

    protected override void Start() => ApplyDevice();

    protected override void Update()
    {
        if (!enableScroll || scrollRect is null)
        {
            return;
        }

        FitColumnsToWidth();
        StepKeys();
        float position = ContentPosition;
        if (listItemPositions.Count > 0)
        {
            float velocity = scrollRect.Velocity.Y;
            float moved = position - _bandPosition;
            int viewport = ViewportHeight();

            // A wheel step or a jump moves the content without any velocity, and a resized window changes the
            // viewport; the band follows them all the same.
            if (MathF.Abs(velocity) >= 0.1f || moved != 0 || viewport != viewPortHeight)
            {
                viewPortHeight = viewport;
                ComputeBand(position);
            }

            if (velocity > 0 || (velocity == 0 && moved > 0))
            {
                PrepareBottomActive();
                RecomputeTopIdle();
                PrepareTopActive();
                RecomputeBottomIdle();
            }
            else
            {
                PrepareTopActive();
                RecomputeBottomIdle();
                PrepareBottomActive();
                RecomputeTopIdle();
            }
        }

        if (verticalListViewDelegate is { } listener)
        {
            float delta = position - savePrevListPosition;
            if (MathF.Abs(delta) >= 0.1f)
            {
                listener.OnScroll(delta);
            }
        }

        savePrevListPosition = position;
    }

    protected override void OnDestroy()
    {
        foreach (var position in listItemPositions)
        {
            ReleasePosition(position);
        }

        foreach (var task in currentLoadImageTask.Values)
        {
            task.targetObject = null;
        }

        currentLoadImageTask.Clear();
    }

    // Tablet sizes come from the device, once, before the first layout.
    private void ApplyDevice()
    {
        if (_deviceApplied)
        {
            return;
        }

        _deviceApplied = true;
        if (!packLayout && Util.IsTablet(Runtime.Services.Screen))
        {
            FIXED_SCREEN_WIDTH = (int)UiCanvas.TabletReferenceWidth;
            columns = 3;
        }
    }
}
