using System.Numerics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Home;

/// <summary>
/// The home screen's controller: start-up and the catalogue download chain, the category lists and their cache,
/// the tabs, My Arts, news, and the launch of the coloring screen. Partial files hold each concern.
/// </summary>
public sealed partial class MainMenuController : Component
{
    public const string CURRENT_DAY = "current_day";
    public const int DEFAULT_PADDING_TOP = 50;
    public const float TOP_PANEL_HIDE_HEIGHT = 550f;
    public const float TOP_PANEL_MYART_HIDE_HEIGHT = 128f;
    public const int DEFAULT_IMAGE_SIZE = 2048;
    public const int THUMB_SIZE = 450;

    public const int MENU_LIBRARY = 0;
    public const int MENU_DAILY = 1;
    public const int MENU_MY_ARTS = 2;
    public const int MENU_NEWS = 3;
    public const int MENU_SETTINGS = 4;

    public const string ERROR_LOAD_AD_CONFIG = "Oops... LOAD AD ERROR\nPlease check your internet connection and retry";
    public const string ERROR_LOAD_GAME_DATA = "Oops... LOAD GAME DATA ERROR\nPlease check your internet connection and retry";
    public const string DAILY_PAGE_SUBTITLE = "Color daily image now!";
    public const string RETRY = "Retry";

    // Top area.
    public Node? topPanel;
    public Node? topCategoryList;
    public Node? topCategoryListScrollRect;
    public Node? topCategoryListContent;

    /// <summary>The band of the top panel where the featured pager is built.</summary>
    public Node? featuredPagerPlace;

    /// <summary>The featured pager; none until the pager is built into its place in the top panel.</summary>
    public IFeaturedPager? snapPagerController;

    // Bottom menu.
    public Node? bottomMenu;
    public Node? selectedBottomItem;
    public Node? bottomMenuIndicator;
    public Node? pnlBottom;

    // Content panels.
    public Node? verticalListView;
    public Node? listGameDataScrollRect;
    public Node? pnlSettings;
    public Node? pnlNews;
    public Node? scrollListNews;
    public Node? pnlMyArtTitle;
    public Node? switchIndicator;
    public Text? lbMyArtOnProgress;
    public Text? lbMyArtFinished;
    public Node? panelAchievement;
    public Node? panelAchievementTitle;
    public Node? listAchievementContent;
    public Node? panelAlertAchievement;
    public Text? lbAchievementUnlocked;
    public Image? imgAchievementUnlocked;

    // Templates.
    public Node? prefabCategoryItem;
    public Node? prefabNewsItem;
    public Node? prefabAchievementItem;

    // Content server; relative addresses are resolved against the content base.
    public string? contentBaseUrl;
    public string adConfigUrl = "config/ad_config.json";
    public string adDisplayConfig = "config/ad_display.json";
    public string categoryUrl = "catalogue/categories.json";
    public string dailyArtUrl = "catalogue/daily.json";
    public string achievementUrl = "catalogue/achievements.json";
    public string topPageUrl = "catalogue/pages.json";
    public string newsUrl = "catalogue/news.json";

    // Options.
    public float periodReloadData = 60f;
    public float alertShowDuration = 5f;
    public bool autoHideAlert = true;

    // Hooks filled by the overlays that plug into the home screen.

    /// <summary>The continue/replay panel; without one a picture with progress continues where it was.</summary>
    public PanelContinueController? continuePanel;

    /// <summary>Opens a pack entry; without one a tapped pack is only logged.</summary>
    public Action<GameData>? packViewOpener;

    /// <summary>Shows an achievement that became claimable; without one nothing is shown.</summary>
    public Action? achievementCheck;

    /// <summary>A picture to open once the home screen is up, as if chosen in the grid (command line).</summary>
    public LaunchRequest? launch;

    // Runtime.
    public List<GameData> listActiveMyArt = [];
    public float topPaddingSafeArea;
    public float bottomPaddingSafeArea;
    public Vector2 topPanelStartPosition;
    public DialogManager? dialogManager;

    /// <summary>The picture grid shared by the library, daily and My Arts tabs.</summary>
    public VerticalListViewController? grid;

    public static MainMenuController? instance { get; private set; }

    protected override void Awake()
    {
        instance = this;
    }

    protected override void Start()
    {
        Runtime.Automation.Register(this);
        StartTask(AsyncConfigUI(), nameof(AsyncConfigUI));
        if (GlobalGameState.selectedMenuIndex < 0)
        {
            SetSelected(selectedBottomItem, true);
            GlobalData.InitGlobalData();
            GlobalGameState.dateOpenGame = TodayKey();
            StartTask(AsyncStartGame(), nameof(AsyncStartGame));
            GlobalGameState.selectedMenuIndex = 0;
        }
        else if (TodayKey() == GlobalGameState.dateOpenGame)
        {
            StartTask(AsyncStartAtItemIndex(GlobalGameState.selectedGameItemIndex), nameof(AsyncStartAtItemIndex));
        }
        else
        {
            GlobalGameState.dateOpenGame = TodayKey();
            StartTask(AsyncActiveBottomMenuAtIndex(GlobalGameState.selectedMenuIndex), nameof(AsyncActiveBottomMenuAtIndex));
            StartTask(AsyncReloadGame(), nameof(AsyncReloadGame));
        }

        if (bottomMenuIndicator is { IsDestroyed: false } indicator)
        {
            indicator.Destroy();
            bottomMenuIndicator = null;
        }
    }

    protected override void OnDestroy()
    {
        Runtime.Automation.Unregister(this);
        ReleaseAchievementImages();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private static string TodayKey() => Engine.Platform.LocalDates.DayKey(GlobalData.Now);

    private static int TodayNumber() => int.Parse(TodayKey(), System.Globalization.CultureInfo.InvariantCulture);
}
