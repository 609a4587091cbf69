using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json.Nodes;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Home;

/// <summary>
/// The featured carousel of the top panel: one card per page in a ring, the centred one with its neighbours
/// peeking in, advancing by itself after a rest, dragged and snapped to the nearest card when released.
/// </summary>
public sealed class SnapPagerController : Component, IFeaturedPager, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int CARD_WIDTH = 780;
    public const int CARD_SPACING = 75;
    public const int CARD_PITCH = CARD_WIDTH + CARD_SPACING;

    /// <summary>Half a card: a release farther than this from the centred position moves to the neighbour.</summary>
    public const int MAX_MOVE_DISTANCE = 390;

    /// <summary>A drag farther than this snaps to the neighbour without waiting for the release.</summary>
    public const int MAX_DRAG_DISTANCE = 705;

    public const float CARD_Y = 10f;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The pager's fields keep the names its peers use.")]
    public Node? m_Content;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The pager's fields keep the names its peers use.")]
    public Node? m_Indicator;
    public Node? pagerItem;
    public Node? pageIndicatorItem;
    public Color activeColor = new(0.93f, 0.36f, 0.45f, 1f);
    public Color inActiveColor = new(0.8f, 0.8f, 0.84f, 1f);

    public List<UIPageItem> pageItems = [];
    public List<Image> pageIndicators = [];
    public int centerIndex;
    public float centerX;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The pager's fields keep the names its peers use.")]
    public Vector2 m_PointerStartLocalCursor;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The pager's fields keep the names its peers use.")]
    public bool m_Dragging;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The pager's fields keep the names its peers use.")]
    public bool m_CenterProgress;
    public float centerDuration = 0.1f;
    public int frameCount;
    public float timeDelayAfterCenter = 1f;
    public float progressUpdate;
    public bool suspendLayout;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The pager's fields keep the names its peers use.")]
    public Node? m_ViewRect;

    /// <summary>Where relative card image addresses are resolved.</summary>
    public string? contentBaseUrl;

    /// <summary>Tap on a web card; the home controller opens its page.</summary>
    public Action<UIPageItem>? openUrl;

    /// <summary>Tap on a picture card; the home controller opens the picture.</summary>
    public Action<UIPageItem>? playGame;

    /// <summary>The content's x: −<see cref="centerX"/> at rest.</summary>
    public float ContentX => m_Content?.AnchoredPosition.X ?? 0f;

    public void PreparePages(List<PageItem> listPageItem)
    {
        ArgumentNullException.ThrowIfNull(listPageItem);
        if (pageItems.Count > 0)
        {
            Clean();
        }

        centerX = 0f;
        centerIndex = 0;
        if (m_Content is null || pagerItem is null)
        {
            return;
        }

        SetContentX(0f);
        for (int i = 0; i < listPageItem.Count; i++)
        {
            var page = listPageItem[i];
            var node = Node.Instantiate(pagerItem, m_Content);
            node.Name = CardName(i);
            node.SetActive(true);
            var card = node.GetComponent<UIPageItem>() ?? node.AddComponent<UIPageItem>();
            card.pageItem = page;
            card.itemIndex = i;
            if (card.btnOpen is { } button)
            {
                switch (page.ItemKind)
                {
                    case PageItem.PAGE_ITEM_KIND_OPEN_URL: button.OnClick += () => OnOpenUrlAtItemIndex(card); break;
                    case PageItem.PAGE_ITEM_KIND_GAME_DATA: button.OnClick += () => OnPlayGameItemAtIndex(card); break;
                    default: break;
                }
            }

            card.contentBaseUrl = contentBaseUrl;
            card.UpdateCard();
            SetCardX(card, CARD_PITCH * i);
            pageItems.Add(card);
            if (m_Indicator is not null && pageIndicatorItem is not null)
            {
                var dot = Node.Instantiate(pageIndicatorItem, m_Indicator);
                dot.Name = "Dot " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                dot.SetActive(true);
                if (dot.GetComponent<Image>() is { } image)
                {
                    pageIndicators.Add(image);
                }
            }
        }

        for (int i = 0; i < pageIndicators.Count; i++)
        {
            pageIndicators[i].Color = i == 0 ? activeColor : inActiveColor;
        }

        // The last card goes to the left of the first, closing the ring; a lone card stays centred.
        if (pageItems.Count > 1)
        {
            SetCardX(pageItems[^1], -CARD_PITCH);
        }

        progressUpdate = 0f;
    }

    public void SuspendLayout() => suspendLayout = true;

    public void ResumeLayout()
    {
        if (suspendLayout)
        {
            suspendLayout = false;
            progressUpdate = 0f;
        }
    }

    public void Clean()
    {
        suspendLayout = true;
        StopAllTasks();
        foreach (var card in pageItems)
        {
            card.ReleaseImage();
            card.Node.DestroyImmediate();
        }

        foreach (var dot in pageIndicators)
        {
            dot.Node.DestroyImmediate();
        }

        pageItems.Clear();
        pageIndicators.Clear();
        m_Dragging = false;
        m_CenterProgress = false;
        centerX = 0f;
        centerIndex = 0;
        SetContentX(0f);
        suspendLayout = false;
        progressUpdate = 0f;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);

        // A drag that starts while a card glides into place would fight it for the content.
        if (m_CenterProgress || pageItems.Count == 0 || !ToLocal(eventData.PressPosition, out var local))
        {
            return;
        }

        // From the press, not from where the drag threshold was crossed, so the card follows the whole gesture.
        m_PointerStartLocalCursor = local;
        m_Dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!m_Dragging || !ToLocal(eventData.Position, out var local))
        {
            return;
        }

        float d = local.X - m_PointerStartLocalCursor.X;
        float distance = centerX + ContentX + d;
        if (MathF.Abs(distance) > MAX_DRAG_DISTANCE)
        {
            m_Dragging = false;
            eventData.PointerDrag = null;
            m_CenterProgress = true;
            StartTask(AsyncCenterPage(distance), nameof(AsyncCenterPage));
            return;
        }

        SetContentX(ContentX + d);
        m_PointerStartLocalCursor = local;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!m_Dragging)
        {
            return;
        }

        m_Dragging = false;
        float d = ToLocal(eventData.Position, out var local) ? local.X - m_PointerStartLocalCursor.X : 0f;
        float distance = centerX + ContentX + d;
        m_CenterProgress = true;
        StartTask(MathF.Abs(distance) > MAX_MOVE_DISTANCE ? AsyncCenterPage(distance) : AsyncRecenterPage(), "AsyncSnapPage");
    }

    public void OnOpenUrlAtItemIndex(UIPageItem uiPageItem) => openUrl?.Invoke(uiPageItem);

    public void OnPlayGameItemAtIndex(UIPageItem uiPageItem) => playGame?.Invoke(uiPageItem);

    /// <summary>Moves to the next card (<paramref name="distance"/> &lt; 0) or the previous one.</summary>
    public IEnumerator<Wait> AsyncCenterPage(float distance)
    {
        yield return Wait.OneFrameTime;
        int n = pageItems.Count;
        if (n < 2)
        {
            yield return Wait.For(AsyncRecenterPage());
            yield break;
        }

        float nextCenterX;
        int nextIndex;
        UIPageItem? leftBehind = null;
        if (distance < 0)
        {
            nextCenterX = centerX + CARD_PITCH;
            nextIndex = Ring(centerIndex + 1, n);
            var leftmost = pageItems[Ring(centerIndex - 1, n)];
            var rightmost = pageItems[Ring(centerIndex - 2, n)];
            SetCardX(leftmost, CardX(rightmost) + CARD_PITCH);
        }
        else
        {
            nextCenterX = centerX - CARD_PITCH;
            nextIndex = Ring(centerIndex - 1, n);
            if (n > 2)
            {
                var rightmost = pageItems[Ring(centerIndex - 2, n)];
                var leftmost = pageItems[Ring(centerIndex - 1, n)];
                SetCardX(rightmost, CardX(leftmost) - CARD_PITCH);
            }
            else
            {
                // With two cards the one leaving the centre is the new centre's only neighbour: it slides out to
                // the right and goes to the left slot once at rest, where the next advance expects it.
                leftBehind = pageItems[centerIndex];
            }
        }

        SetDot(centerIndex, inActiveColor);
        SetDot(nextIndex, activeColor);
        yield return Wait.For(AsyncSlideTo(-nextCenterX));
        centerX = nextCenterX;
        centerIndex = nextIndex;
        if (leftBehind is not null)
        {
            SetCardX(leftBehind, centerX - CARD_PITCH);
        }

        m_CenterProgress = false;
    }

    /// <summary>Glides back to the centred card.</summary>
    public IEnumerator<Wait> AsyncRecenterPage()
    {
        yield return Wait.OneFrameTime;
        yield return Wait.For(AsyncSlideTo(-centerX));
        m_CenterProgress = false;
    }

    /// <summary>The pager as scripts see it: the centred page, the cards' IDs in page order, whether it moves.</summary>
    public JsonObject CaptureState()
    {
        var cards = new JsonArray();
        foreach (var card in pageItems)
        {
            cards.Add(card.pageItem?.ItemID ?? 0);
        }

        return new JsonObject
        {
            ["index"] = centerIndex,
            ["cards"] = cards,
            ["count"] = pageItems.Count,
            ["centerX"] = centerX,
            ["contentX"] = ContentX,
            ["moving"] = m_Dragging || m_CenterProgress,
            ["suspended"] = suspendLayout,
        };
    }

    /// <summary>The name of page <paramref name="index"/>'s card under the content: "Page {index}".</summary>
    public static string CardName(int index) => "Page " + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The x at which a card sits in the content.</summary>
    public static float CardX(UIPageItem card)
    {
        ArgumentNullException.ThrowIfNull(card);
        return card.Node.AnchoredPosition.X;
    }

    protected override void Start()
    {
        // A first frame longer than the centring itself would give no steps at all.
        frameCount = Math.Max(1, (int)MathF.Round(centerDuration / MathF.Max(Time.DeltaTime, 1e-4f)));
        m_ViewRect ??= Node;
    }

    protected override void Update()
    {
        if (suspendLayout || pageItems.Count == 0)
        {
            return;
        }

        if (m_Dragging || m_CenterProgress)
        {
            progressUpdate = 0f;
            return;
        }

        // A lone card has nowhere to go.
        if (pageItems.Count < 2)
        {
            return;
        }

        progressUpdate += Time.DeltaTime;
        if (progressUpdate > timeDelayAfterCenter)
        {
            progressUpdate = 0f;
            m_CenterProgress = true;
            StartTask(AsyncCenterPage(-1f), nameof(AsyncCenterPage));
        }
    }

    protected override void OnDestroy()
    {
        foreach (var card in pageItems)
        {
            card.ReleaseImage();
        }
    }

    private static int Ring(int index, int count) => ((index % count) + count) % count;

    private IEnumerator<Wait> AsyncSlideTo(float target)
    {
        // At motion scale 0 the page changes in place, with no slide.
        int frames = Time.MotionScale <= 0f ? 0 : Math.Max(1, (int)MathF.Ceiling(frameCount * Time.MotionScale));
        float step = (target - ContentX) / frames;
        for (int i = 0; i < frames && step != 0f; i++)
        {
            float x = ContentX + step;
            if ((step > 0f && x >= target) || (step < 0f && x <= target))
            {
                break;
            }

            SetContentX(x);
            yield return Wait.OneFrameTime;
        }

        SetContentX(target);
    }

    private bool ToLocal(Vector2 screen, out Vector2 local)
    {
        var view = m_ViewRect ??= Node;
        return view.ScreenToLocal(screen, out local);
    }

    private void SetContentX(float x)
    {
        if (m_Content is { } content)
        {
            content.AnchoredPosition = new Vector2(x, content.AnchoredPosition.Y);
        }
    }

    private static void SetCardX(UIPageItem card, float x) => card.Node.AnchoredPosition = new Vector2(x, card.Node.AnchoredPosition.Y);

    private void SetDot(int index, Color color)
    {
        if (index >= 0 && index < pageIndicators.Count)
        {
            pageIndicators[index].Color = color;
        }
    }
}
