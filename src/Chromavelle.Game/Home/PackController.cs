/*
 * Shows one pack over the home screen and lets its pictures be opened. OpenNewPack starts
 * AsyncBindGameData, which fills the preview, waits for AsyncLoadPack to fetch the list and only
 * then switches the state to show. A back button switches it to hide, and OnPackHided finally
 * empties the view through Clean and returns it to idle. The state lives in the StateAnimator,
 * while enableScroll tells whether the view accepts scrolling and Escape. The home screen's pager
 * is suspended while a pack is shown.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json.Nodes;
using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Home;

/// <summary>
/// The pack view: a screen-high panel over the home screen with the pack's preview at the top of the pack's own
/// picture list, and a compact header that slides in once the preview has scrolled away.
/// </summary>
public sealed class PackController : Component, VerticalListViewDelegate
{
    public const int FIXED_SCREEN_WIDTH = 1080;
    public const int PADDING_ITEM_REMOVE_TEXTURE = 10;
    public const string PACK_STATE_KEY = "PackState";
    public const int PACK_STATE_IDLE = 0;
    public const int PACK_STATE_SHOW = 1;
    public const int PACK_STATE_HIDE = 2;
    public const int HEIGHT_START_SHOW_TOP_PANEL = 128;
    public const int HEIGHT_START_HIDE_TOP_PANEL = 294;
    /// <summary>
    /// The header's full travel, equal to the distance between the two thresholds above: 294 - 128
    /// = 166.
    /// </summary>
    public const int MAX_MOVE_DISTANCE = 166;

    /// <summary>Height of the preview above the description.</summary>
    public const int PREVIEW_FIXED_HEIGHT = 638 + 64;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The pack view is reached as `uniqueInstance`.")]
    public static PackController? uniqueInstance { get; private set; }

    public int verticalSpacing = 30;
    public int paddingBottom = 220;
    public int mediumItemSize = 480;
    public int largeItemSize = 1000;

    public Node? pnlTopControl;
    public Text? lbTopTitle;
    public Text? lbTopSubTitle;
    public Node? btnTopBack;

    public Node? pnlPreview;
    public Image? imgBanner;
    public Image? imgAvatar;
    public Text? lbTitle;
    public Text? lbSubTitle;
    public Text? lbDescription;
    public Node? btnBack;

    /// <summary>The list of the pack's pictures, laid out as a pack list; the preview is its content's first child.</summary>
    public VerticalListViewController? list;

    /// <summary>The area below the top inset that holds the list and the header.</summary>
    public Node? body;

    public IFeaturedPager? snapPagerController;
    public MainMenuController? home;
    public GameDataList? gameDataList;
    /// <summary>
    /// Stays set after Clean, so it names the last pack picked even when the view is closed.
    /// </summary>
    public GameData? pickedPack;
    public Vector2 startPosition;
    /// <summary>
    /// The header's resting place, read once by EnsureStarted; closing the view or changing the
    /// pack puts the header back here.
    /// </summary>
    public Vector2 startTopControlPanelPosition;
    public float startTopPanelLocalPositionY;
    /// <summary>
    /// True from the end of a binding until the back button or a change of pack. OnScroll and the
    /// Escape key do nothing while it is false.
    /// </summary>
    public bool enableScroll;
    /// <summary>
    /// How far the header has slid from its resting place, kept between 0 and MAX_MOVE_DISTANCE.
    /// </summary>
    public float moveDistance;

    /// <summary>
    /// This view owns both textures: ShowImage stores them here and ReleaseImage destroys them.
    /// </summary>
    private Texture2D? _banner;
    private Texture2D? _avatar;
    private bool _started;
    /// <summary>
    /// Whether the pager was already suspended before this view suspended it, which decides if
    /// OnPackHided may resume it.
    /// </summary>
    private bool _pagerWasSuspended;
    private FrameTask? _binding;

    public StateAnimator? Animator => Node.GetComponent<StateAnimator>();

    /// <summary>"PackState" as the view's animation holds it.</summary>
    public int PackState => Animator?.GetInteger(PACK_STATE_KEY) ?? PACK_STATE_IDLE;

    /// <summary>The list's content position: 0 at the top of the view, growing as the list moves up.</summary>
    public float ContentPosition => list?.ContentPosition ?? 0f;

    /// <summary>The view's width while it rests off screen; follows the window.</summary>
    public float HiddenX => Node.Parent?.Rect.Width ?? FIXED_SCREEN_WIDTH;

    public void OpenNewPack(GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        // A tap can arrive before Start has run, and the resting places must be recorded before
        // anything moves.
        EnsureStarted();

        // The end of a slide-out empties the view, and a second load would bind over the first.
        if (PackState == PACK_STATE_HIDE || _binding is { IsFinished: false })
        {
            Runtime.Log.Info($"Pack {gameData.itemID}: the pack view is busy; the tap is ignored.");
            return;
        }

        // The header and the list keep clear of a notch; the view's own backdrop fills the strip above.
        if (body is not null)
        {
            body.OffsetMax = new Vector2(body.OffsetMax.X, -(home?.topPaddingSafeArea ?? 0f));
        }

        DialogManager.ShowProgressDialog();
        pickedPack = gameData;
        // The task is kept so that a second tap during loading is recognised as busy.
        _binding = StartTask(AsyncBindGameData(), nameof(AsyncBindGameData));
    }

    /// <summary>
    /// Only begins the slide-out. Textures and list stay until OnPackHided, so the view does not go
    /// blank while it is still visible.
    /// </summary>
    public void OnButtonBackClicked()
    {
        enableScroll = false;
        SoundManager.PlayButtonClicked();
        Animator?.SetInteger(PACK_STATE_KEY, PACK_STATE_HIDE);
    }

    public void OnTopButtonBackClicked()
    {
        if (pnlTopControl is not null)
        {
            pnlTopControl.AnchoredPosition = startTopControlPanelPosition;
        }

        OnButtonBackClicked();
    }

    /// <summary>End of the hide animation: back to rest, emptied.</summary>
    public void OnPackHided()
    {
        // A pager that the home screen had suspended (its panel slid away) stays so.
        if (!_pagerWasSuspended)
        {
            snapPagerController?.ResumeLayout();
        }

        Animator?.SetInteger(PACK_STATE_KEY, PACK_STATE_IDLE);
        // The width is read again here, so the view rests fully off screen even if the window was
        // resized while the pack was open.
        Node.AnchoredPosition = new Vector2(HiddenX, startPosition.Y);
        if (pnlTopControl is not null)
        {
            pnlTopControl.AnchoredPosition = startTopControlPanelPosition;
        }

        moveDistance = 0f;
        Clean();
    }

    public bool IsPackShow() => PackState == PACK_STATE_SHOW;

    /// <summary>Tap on a cell of the pack's list: a picture opens as from the home grid, a pack opens in its place.</summary>
    public void OnItemSelected(int itemIndex, Node cell)
    {
        var entries = list?.listVisibleGameData;
        // The state check also drops taps that land while the view is sliding out.
        if (entries is null || itemIndex < 0 || itemIndex >= entries.Count || !IsPackShow())
        {
            return;
        }

        var entry = entries[itemIndex];
        switch (entry.itemKind)
        {
            case GameData.ITEM_KIND_MONTH:
                // A month row is a heading of the daily list, not a picture.
                Runtime.Log.Info($"Pack {pickedPack?.itemID}: a month row ({entry.year}/{entry.month}) was tapped; it opens nothing.");
                return;
            case GameData.ITEM_KIND_PACK:
                SoundManager.PlayButtonClicked();
                OpenInPlace(entry);
                return;
        }

        // PlayGame takes no argument, so the chosen entry has to be in GlobalGameState before it
        // is called.
        GlobalGameState.pickedItem = entry;
        // The continue panel is offered only when the picture's saved file exists and the home
        // screen has such a panel; otherwise the picture opens directly.
        if (File.Exists(Runtime.Services.DataPath(GameData.GetFinishedPieceUrl(entry.itemID))) && home?.continuePanel is { } panel)
        {
            panel.OnGameItemSelected(entry, cell);
        }
        else
        {
            // Resets a replay request that an earlier choice may have left behind.
            GlobalGameState.requestReplay = false;
            home?.PlayGame();
        }

        SoundManager.PlayMusicOpenImage();
    }

    /// <summary>The list moved by <paramref name="delta"/>; the compact header follows once the preview is away.</summary>
    public void OnScroll(float delta)
    {
        if (!enableScroll || pnlTopControl is null)
        {
            return;
        }

        float p = ContentPosition;
        if (delta > 0f)
        {
            // Moving up the list brings the header in only from position 128 on, and stops once it
            // is fully out. At position 200 with 160 already travelled, a delta of 20 gives 180,
            // which is capped at 166.
            if (p < HEIGHT_START_SHOW_TOP_PANEL || MathF.Abs(moveDistance - MAX_MOVE_DISTANCE) <= 0.1f)
            {
                return;
            }

            moveDistance = MathF.Min(moveDistance + delta, MAX_MOVE_DISTANCE);
        }
        else if (delta < 0f)
        {
            // Moving back, the header stays until the position is 294 or less. At 290, a delta of
            // -30 takes it from 166 to 136; at 400 the same delta changes nothing.
            if (p > HEIGHT_START_HIDE_TOP_PANEL || MathF.Abs(moveDistance) <= 0.1f)
            {
                return;
            }

            moveDistance = MathF.Max(moveDistance + delta, 0f);
        }

        var position = pnlTopControl.AnchoredPosition;
        // Computed from the resting place and the total distance, so rounding does not add up over
        // many small scrolls.
        pnlTopControl.AnchoredPosition = new Vector2(position.X, startTopPanelLocalPositionY - moveDistance);
    }

    /// <summary>
    /// Empties the view without touching the animation state or the header. OnPackHided and
    /// OpenInPlace deal with those themselves.
    /// </summary>
    public void Clean()
    {
        // Comes first, so a binding still under way cannot put pictures or entries into the view
        // after it was emptied.
        StopAllTasks();
        ReleaseImage(imgBanner, ref _banner);
        ReleaseImage(imgAvatar, ref _avatar);
        if (list is not null)
        {
            list.DisableScrollHanlder();
            list.Clean();
            list.savePrevListPosition = -1;
            if (pnlPreview is not null)
            {
                // Leaves the list just as high as the preview, which remains its only content.
                list.Node.SizeDelta = new Vector2(list.Node.SizeDelta.X, pnlPreview.Size.Y);
            }

            list.Node.AnchoredPosition = new Vector2(list.Node.AnchoredPosition.X, 0f);
        }

        gameDataList = null;
    }

    /// <summary>
    /// Fills the view while it is still hidden, or in place when one pack opens from another. The
    /// order matters: the texts decide the description's height, that decides the preview's height,
    /// and that the list's top padding. The show state comes last, so the slide-in starts with
    /// everything in place.
    /// </summary>
    public IEnumerator<Wait> AsyncBindGameData()
    {
        yield return Wait.OneFrameTime;
        // Held in a local so that texts and file names all belong to one pack across the waits.
        var pack = pickedPack;
        if (pack is null)
        {
            DialogManager.CloseProgressDialog();
            yield break;
        }

        SetText(lbTopTitle, pack.title);
        SetText(lbTitle, pack.title);
        SetText(lbTopSubTitle, pack.subTitle);
        SetText(lbSubTitle, pack.subTitle);
        SetText(lbDescription, pack.description);
        float descriptionHeight = FitDescription();
        yield return Wait.OneFrameTime;

        string bannerPath = Runtime.Services.DataPath(pack.GetImageUrl());
        string avatarPath = Runtime.Services.DataPath(pack.GetThumbUrl());
        // Both reads are started before either is awaited, so they can overlap on worker threads.
        var banner = WorkerOperation<GridImage>.Run(() => GridImageFile.ReadLocal(bannerPath, GridImageFile.Banner));
        var avatar = WorkerOperation<GridImage>.Run(() => GridImageFile.ReadLocal(avatarPath, PictureFile.Thumbnail));
        yield return Wait.For(banner);
        yield return Wait.For(avatar);
        ShowImage(imgBanner, ref _banner, banner.Fault is null ? banner.Result : default, pack.GetImageUrl());
        ShowImage(imgAvatar, ref _avatar, avatar.Fault is null ? avatar.Result : default, pack.GetThumbUrl());
        yield return Wait.OneFrameTime;

        // With a description 120 high the preview becomes 120 + 702 = 822, and the list's first
        // row starts at 852 after the spacing of 30.
        int h = (int)(descriptionHeight + PREVIEW_FIXED_HEIGHT);
        if (pnlPreview is not null)
        {
            pnlPreview.SizeDelta = new Vector2(pnlPreview.SizeDelta.X, h);
        }

        if (list is not null)
        {
            // Must be set before AsyncLoadPack, which passes this padding on when it lays out the
            // pictures.
            list.paddingTop = h + verticalSpacing;
        }

        yield return Wait.For(AsyncLoadPack());
        yield return Wait.OneFrameTime;

        // When a pack opens from within another, the state is already show and the pager was
        // suspended by this view. Recording it then would take that for the home screen's doing,
        // and closing would not resume it.
        if (PackState != PACK_STATE_SHOW)
        {
            _pagerWasSuspended = snapPagerController is SnapPagerController { suspendLayout: true };
        }

        Animator?.SetInteger(PACK_STATE_KEY, PACK_STATE_SHOW);
        snapPagerController?.SuspendLayout();
        DialogManager.CloseProgressDialog();
        if (list is not null)
        {
            list.savePrevListPosition = list.ContentPosition;
            list.EnableScrollHanlder();
        }

        enableScroll = true;
    }

    /// <summary>
    /// Fetches the pack's own list and hands it to the grid. A failure is not passed on: the caller
    /// still shows the view, with the preview alone.
    /// </summary>
    public IEnumerator<Wait> AsyncLoadPack()
    {
        yield return Wait.OneFrameTime;
        if (list is null || pickedPack is not { } pack)
        {
            yield break;
        }

        // The pack's address may be relative and is resolved against the home screen's content
        // base.
        var document = new HomeDocument<GameDataList>(Runtime.Services.Http, Runtime.Log, pack.childUrl, home?.contentBaseUrl);
        yield return document.Wait;
        if (document.Result is not { } children)
        {
            // Only the preview shows; the list stays empty.
            Runtime.Log.Warn($"Pack {pack.itemID}: its list cannot be shown: {document.Problem}");
            list.Node.SizeDelta = new Vector2(list.Node.SizeDelta.X, pnlPreview?.Size.Y ?? 0f);
            yield break;
        }

        children.dataList ??= [];
        gameDataList = children;
        list.PrepareListGameData(children.dataList, list.paddingTop);
    }

    /// <summary>The pack view as scripts see it.</summary>
    public JsonObject CaptureState()
    {
        // Uses the list that OnItemSelected indexes, so a position in this array is also the item
        // index of a tap.
        var items = new JsonArray();
        foreach (var entry in list?.listVisibleGameData ?? [])
        {
            items.Add(new JsonObject { ["itemID"] = entry.itemID, ["itemKind"] = entry.itemKind });
        }

        return new JsonObject
        {
            ["open"] = PackState != PACK_STATE_IDLE,
            ["packID"] = pickedPack?.itemID,
            ["state"] = PackState,
            ["items"] = items,
            ["contentPosition"] = ContentPosition,
            ["headerDistance"] = moveDistance,
        };
    }

    protected override void Awake() => uniqueInstance = this;

    protected override void Start() => EnsureStarted();

    protected override void Update()
    {
        // Escape is the desktop's back button; the continue panel over the view takes it first.
        if (enableScroll && IsPackShow() && home?.continuePanel?.IsPanelContinueVisible() != true
            && Runtime.GetSystem<InputSystem>()?.GetKeyDown(Key.Escape) == true)
        {
            // The header's variant is used because it also puts the header back, which is right
            // whether or not it has slid in.
            OnTopButtonBackClicked();
        }
    }

    protected override void OnDestroy()
    {
        ReleaseImage(imgBanner, ref _banner);
        ReleaseImage(imgAvatar, ref _avatar);
        // Guards against clearing the reference when another view has already taken it over in its
        // Awake.
        if (ReferenceEquals(uniqueInstance, this))
        {
            uniqueInstance = null;
        }
    }

    // The resting places are taken once, before the first pack opens, however early that is.
    private void EnsureStarted()
    {
        if (_started)
        {
            return;
        }

        // Set at once, since Start and each OpenNewPack call this too; a later reading could take
        // a shifted position for the resting place.
        _started = true;
        startPosition = Node.AnchoredPosition;
        if (pnlTopControl is not null)
        {
            startTopControlPanelPosition = pnlTopControl.AnchoredPosition;
            startTopPanelLocalPositionY = pnlTopControl.AnchoredPosition.Y;
        }

        if (list is not null)
        {
            list.verticalListViewDelegate = this;
        }
    }

    /// <summary>
    /// Swaps the pack without a slide-out. The state stays at show, so OpenNewPack does not turn
    /// the request away as busy, and the view remains on screen while it is refilled.
    /// </summary>
    private void OpenInPlace(GameData pack)
    {
        enableScroll = false;
        if (pnlTopControl is not null)
        {
            pnlTopControl.AnchoredPosition = startTopControlPanelPosition;
        }

        moveDistance = 0f;
        // Has to precede OpenNewPack: its StopAllTasks would otherwise end the binding just
        // started.
        Clean();
        OpenNewPack(pack);
    }

    /// <summary>
    /// Sets the description node to the height its text needs and returns that height for the
    /// preview. It must run after the text was assigned.
    /// </summary>
    private float FitDescription()
    {
        if (lbDescription is null)
        {
            return 0f;
        }

        var measurer = Runtime.GetSystem<UiSystem>()?.TextMeasurer ?? FixedAdvanceTextMeasurer.Instance;
        var node = lbDescription.Node;
        // Empty text takes no room at all; other heights are rounded up, 83.2 to 84, so the last
        // line is not cut.
        float height = lbDescription.Value.Length == 0 ? 0f : MathF.Ceiling(LayoutUtility.GetPreferredSize(node, measurer).Y);
        node.SizeDelta = new Vector2(node.SizeDelta.X, height);
        return height;
    }

    /// <summary>
    /// Replaces the held texture with the loaded one and takes ownership of it. The old picture is
    /// released first in every case, so a failed load leaves the place empty and not showing the
    /// previous pack.
    /// </summary>
    private void ShowImage(Image? image, ref Texture2D? held, GridImage result, string fileName)
    {
        ReleaseImage(image, ref held);
        if (result.Outcome != GridImageOutcome.Loaded || result.Texture is not { } texture)
        {
            // Only damaged files and storage faults are logged; other outcomes without a picture
            // are passed over silently.
            if (result.Outcome is GridImageOutcome.Damaged or GridImageOutcome.StorageFault)
            {
                Runtime.Log.Warn($"Pack {pickedPack?.itemID}: '{fileName}' cannot be shown: {result.Problem}");
            }

            return;
        }

        if (image is null)
        {
            // With no element to show it, nobody would hold the texture, so it is destroyed here.
            texture.Destroy();
            return;
        }

        held = texture;
        image.Sprite = Util.CreateSprite(texture);
        image.Color = Color.White;
    }

    /// <summary>
    /// Detaches the sprite before destroying the texture, so the element does not draw from a
    /// destroyed one. The clear colour hides the element, which would otherwise show as a plain
    /// filled area. A second call finds null and does no harm.
    /// </summary>
    private static void ReleaseImage(Image? image, ref Texture2D? held)
    {
        if (image is not null)
        {
            image.Sprite = null;
            image.Color = Color.Clear;
        }

        held?.Destroy();
        held = null;
    }

    private static void SetText(Text? text, string? value)
    {
        if (text is not null)
        {
            text.Value = value ?? "";
        }
    }
}
