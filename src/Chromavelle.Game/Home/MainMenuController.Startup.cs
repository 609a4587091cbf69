/*
 * Fits the home screen's panels to the device's safe area and runs the start-up downloads one
 * after another. AsyncStartGame leads through LoadAdConfig to AsyncLoadAdConfig, which hands over
 * to AsyncLoadGameData; documents go into GlobalData or AdManager, where later steps find them. A
 * failure that stops the chain goes through AsyncShowError, whose retry starts a new task at the
 * ad configuration or at the catalogue. Achievements and news are optional, and the chain goes on
 * without them. It ends by closing the progress dialog, trimming old works and starting a launch
 * request.
 */
using System.Numerics;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Ads;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Home;

// Start-up: the safe-area fit and the download chain of the ad configuration and the catalogue.
public sealed partial class MainMenuController
{
    /// <summary>Works kept with all their picture files; older ones keep only their thumbnail and progress.</summary>
    public const int KEEP_WORK_FILES = 10;

    /// <summary>Preference key of the content base the cached category lists came from.</summary>
    public const string CONTENT_BASE_KEY = "home_content_base";

    /// <summary>The steps the chain has run, in order, for tests and logs ("A2", "C4", ...); cleared at each start.</summary>
    public List<string> startUpSteps = [];

    /// <summary>True once the catalogue chain has reached its end.</summary>
    public bool catalogueLoaded;

    /// <summary>The message of the error dialog last shown, or null.</summary>
    public string? errorText;

    /// <summary>
    /// Grows the panels with += on SizeDelta, so it must run once per built screen: a second run
    /// would add the insets again. Each panel is optional and is skipped when the scene has none.
    /// </summary>
    public IEnumerator<Wait> AsyncConfigUI()
    {
        yield return Wait.OneFrameTime;
        float reference = ScreenParts.ReferenceWidth(Node.Scene!);
        var (top, bottom) = ScreenParts.SafeAreaPaddings(Runtime.Services.Screen, reference);

        // Insets are taken in canvas units throughout, so the panels grow by what the notch and bar really cover.
        topPaddingSafeArea = top;
        bottomPaddingSafeArea = bottom;
        if (topPanel is not null)
        {
            topPanel.SizeDelta += new Vector2(0f, top);
            topPanelStartPosition = topPanel.AnchoredPosition;
        }

        if (featuredPagerPlace is not null)
        {
            featuredPagerPlace.AnchoredPosition = new Vector2(featuredPagerPlace.AnchoredPosition.X, -top);
        }

        if (pnlBottom is not null)
        {
            pnlBottom.SizeDelta += new Vector2(0f, bottom);
        }

        // The bar reaches the screen's edge; its tabs sit above the gesture bar.
        foreach (var item in bottomMenu?.Children ?? [])
        {
            item.OffsetMin = new Vector2(item.OffsetMin.X, bottom);
        }

        if (listGameDataScrollRect is not null)
        {
            // The list and the news and settings panels end where the bottom panel begins, so its
            // height is read after the inset was added. A panel 150 high with an inset of 34 puts
            // their lower edge at 184; without a bottom panel it is 0.
            listGameDataScrollRect.OffsetMin = new Vector2(listGameDataScrollRect.OffsetMin.X, (pnlBottom?.SizeDelta.Y ?? 0f));
        }

        if (pnlNews is not null)
        {
            pnlNews.OffsetMin = new Vector2(pnlNews.OffsetMin.X, pnlBottom?.SizeDelta.Y ?? 0f);
            // OffsetMax counts upward, so the negative value pulls the panel's upper edge down
            // below the top inset.
            pnlNews.OffsetMax = new Vector2(pnlNews.OffsetMax.X, -top);
        }

        if (pnlSettings is not null)
        {
            pnlSettings.OffsetMin = new Vector2(pnlSettings.OffsetMin.X, pnlBottom?.SizeDelta.Y ?? 0f);
            pnlSettings.OffsetMax = new Vector2(pnlSettings.OffsetMax.X, -top);
        }

        if (grid is not null)
        {
            grid.verticalListViewDelegate = this;
        }

        if (pnlMyArtTitle is not null)
        {
            pnlMyArtTitle.SizeDelta += new Vector2(0f, topPaddingSafeArea);
        }

        if (panelAchievementTitle is not null)
        {
            panelAchievementTitle.SizeDelta += new Vector2(0f, topPaddingSafeArea);
        }
    }

    /// <summary>
    /// The dialog shown here stays open over the whole chain. It is closed either near the end of
    /// AsyncLoadGameData or by AsyncShowError when a step fails.
    /// </summary>
    public IEnumerator<Wait> AsyncStartGame()
    {
        DialogManager.ShowProgressDialog();
        yield return Wait.OneFrameTime;
        LoadAdConfig();
    }

    public void LoadAdConfig() => StartTask(AsyncLoadAdConfig(), nameof(AsyncLoadAdConfig));

    /// <summary>
    /// Loads the ad list and then the display rules, and carries on with the catalogue inside the
    /// same task. A request that fails stops the chain with a retry dialog, while a document that
    /// arrives but cannot be read only loses its settings.
    /// </summary>
    public IEnumerator<Wait> AsyncLoadAdConfig()
    {
        // Only this method clears the list. A retry that begins at the catalogue appends a second
        // "C1" and what follows to the steps already there.
        startUpSteps.Clear();
        catalogueLoaded = false;
        yield return Wait.OneFrameTime;
        Step("A2");
        var configs = Fetch<AdConfigs>(adConfigUrl);
        yield return configs.Wait;
        if (configs.RequestFailed)
        {
            Runtime.Log.Error("Home: ad configuration: " + configs.Problem);
            yield return Wait.For(AsyncShowError(ERROR_LOAD_AD_CONFIG, OnRetryLoadAd));
            yield break;
        }

        Step("A3");
        if (configs.Result is { } adConfigs && AdManager.instance is { } ads)
        {
            // Emptied first because a retry comes through here again and would otherwise add every
            // entry twice.
            ads.listAdConfig.Clear();
            foreach (var config in adConfigs.listAdConfig ?? [])
            {
                if (config is not null)
                {
                    ads.listAdConfig.Add(config);
                }
            }

            // Called after the list is filled, so the ad set-up finds the downloaded entries in
            // place.
            ads.InitializeAd();
        }
        else if (configs.Result is null)
        {
            Runtime.Log.Warn("Home: the ad configuration cannot be read and is ignored: " + configs.Problem);
        }

        Step("A4");
        var display = Fetch<AdDisplayConfig>(adDisplayConfig);
        yield return display.Wait;
        if (display.RequestFailed)
        {
            Runtime.Log.Error("Home: ad display rules: " + display.Problem);
            yield return Wait.For(AsyncShowError(ERROR_LOAD_AD_CONFIG, OnRetryLoadAd));
            yield break;
        }

        Step("A5");
        // Without a readable document the rules already in GlobalData stay in force.
        if (display.Result is { } rules)
        {
            GlobalData.adDisplayConfig = rules;
        }

        yield return Wait.For(AsyncLoadGameData());
    }

    /// <summary>
    /// Starts again from the first ad document, so a success here also runs the whole catalogue
    /// chain. The progress dialog has to be shown anew because AsyncShowError closed it.
    /// </summary>
    public void OnRetryLoadAd()
    {
        DialogManager.ShowProgressDialog();
        LoadAdConfig();
    }

    /// <summary>
    /// Resumes at the catalogue only; the ad documents loaded before the failure are not requested
    /// again.
    /// </summary>
    public void OnRetryLoadGameData()
    {
        DialogManager.ShowProgressDialog();
        StartTask(AsyncLoadGameData(), nameof(AsyncLoadGameData));
    }

    /// <summary>
    /// Runs steps C1 to C14 in a fixed order, since later steps read what earlier ones stored: the
    /// featured pages need the daily list, and the category tabs need the categories. Categories,
    /// daily pictures and featured pages are required, and lacking one ends the task before
    /// catalogueLoaded is set.
    /// </summary>
    public IEnumerator<Wait> AsyncLoadGameData()
    {
        catalogueLoaded = false;
        Step("C1");
        var prefs = Runtime.Services.Preferences;
        int drawThumb = prefs.GetInt(GlobalConstant.REQUEST_DRAW_THUMB, -1);
        int drawVersion = prefs.GetInt(GlobalConstant.REQUEST_DRAW_GAME_VERSION, -1);
        // A missing preference reads as -1, so only a stored positive value asks for a drawing. It
        // is finished before any catalogue document is requested.
        if (drawThumb > 0)
        {
            yield return Wait.For(AsyncDrawWorkOnGameStart(drawThumb, drawVersion));
        }

        yield return Wait.OneFrameTime;

        Step("C2");
        var categories = Fetch<CategoryList>(categoryUrl);
        yield return categories.Wait;
        // The pattern turns down a missing document, a missing list and an empty list alike. A
        // list made up of null entries alone still passes, which is why C12 checks the filtered
        // count again.
        if (categories.Result is not { dataList.Count: > 0 } categoryList)
        {
            Runtime.Log.Error("Home: categories: " + (categories.Result is null ? categories.Problem : "the document lists no category."));
            yield return Wait.For(AsyncShowError(ERROR_LOAD_GAME_DATA, OnRetryLoadGameData));
            yield break;
        }

        Step("C3");
        GlobalData.ListCategory.Clear();
        foreach (var category in categoryList.dataList)
        {
            if (category is not null)
            {
                GlobalData.ListCategory.Add(category);
            }
        }

        // Needs the new ListCategory, whose file names it deletes, and must come before C12 loads
        // the first category, or that load could meet a list cached from another server.
        ForgetCachesOfAnotherServer();

        Step("C4");
        var daily = Fetch<GameDataList>(dailyArtUrl);
        yield return daily.Wait;
        if (daily.Result is not { } dailyList)
        {
            Runtime.Log.Error("Home: daily pictures: " + daily.Problem);
            yield return Wait.For(AsyncShowError(ERROR_LOAD_GAME_DATA, OnRetryLoadGameData));
            yield break;
        }

        Step("C5");
        dailyList.dataList ??= [];
        // ApplyDailyFilter and IsFuture read the fields of every entry without a null check, so
        // nulls have to go first.
        dailyList.dataList.RemoveAll(static d => d is null);
        GlobalData.dailyDataList = dailyList;
        if (dailyList.dataList.Count > 0)
        {
            // Filters the very list GlobalData now holds, so ProcessTopPages sees no future
            // picture at C9.
            ApplyDailyFilter(dailyList.dataList, GlobalData.Now);
        }

        Step("C6");
        var achievements = Fetch<AchievementDataList>(achievementUrl);
        yield return achievements.Wait;
        // An empty catalogue takes the place of a failed one, so code reading GlobalData finds an
        // object and a list instead of null.
        GlobalData.achievementDataList = achievements.Result ?? new AchievementDataList();
        GlobalData.achievementDataList.achievements ??= [];
        if (achievements.Result is null)
        {
            Runtime.Log.Warn("Home: no achievement catalogue: " + achievements.Problem);
        }

        Step("C7");
        if (GlobalData.achievementDataList.achievements.Count > 0)
        {
            GlobalData.InitAchievementProgress();
        }

        Step("C8");
        var pages = Fetch<PageItemDataList>(topPageUrl);
        yield return pages.Wait;
        if (pages.Result is not { } pageList)
        {
            Runtime.Log.Error("Home: featured pages: " + pages.Problem);
            yield return Wait.For(AsyncShowError(ERROR_LOAD_GAME_DATA, OnRetryLoadGameData));
            yield break;
        }

        Step("C9");
        pageList.pages ??= [];
        pageList.pages.RemoveAll(static p => p is null);
        GlobalData.pageItemDataList = pageList;
        ProcessTopPages(pageList);
        // Counted after ProcessTopPages, which drops pages out of season and may add today's
        // picture. A document without a single active page therefore still passes on a day with a
        // daily picture.
        if (pageList.pages.Count == 0)
        {
            Runtime.Log.Error("Home: no featured page is active today.");
            yield return Wait.For(AsyncShowError(ERROR_LOAD_GAME_DATA, OnRetryLoadGameData));
            yield break;
        }

        Step("C10");
        var news = Fetch<NewsItemDataList>(newsUrl);
        yield return news.Wait;
        // News that fails to load leaves the earlier newsDataList untouched and does not stop the
        // chain.
        if (news.Result is { } newsList)
        {
            newsList.dataList ??= [];
            newsList.dataList.RemoveAll(static n => n is null);
            GlobalData.newsDataList = newsList;
            BuildNewsItems();
        }
        else
        {
            Runtime.Log.Warn("Home: no news: " + news.Problem);
        }

        Step("C11");
        LoadCategoryUI();
        // The pager receives the list after filtering, with the daily page already in front.
        snapPagerController?.PreparePages(pageList.pages);

        Step("C12");
        if (GlobalData.ListCategory.Count > 0)
        {
            // The shared index is set before the tab is selected and its pictures are loaded, so
            // all three speak of the first category.
            GlobalGameState.selectedCategoryIndex = 0;
            SelectCategoryAtIndex(0);
            LoadGameDataForCategory(GlobalData.ListCategory[0]);
        }

        Step("C13");
        // From here on the screen can be used: the blocking panel fades and the dialog closes only
        // after the tabs, pager and first category have been started.
        PanelBlockTouchController.AnimateFadeOut();
        DialogManager.CloseProgressDialog();
        SettingsController.instance?.StartBackgroundMusic();
        CheckShowAchievement();

        Step("C14");
        TrimOldWorks();
        // Set after every required document was accepted and just before the launch request, which
        // opens a picture as if it had been tapped.
        catalogueLoaded = true;
        StartLaunchRequest();
    }

    /// <summary>Removes pages outside their active days and puts today's daily picture in front, when there is one.</summary>
    public static void ProcessTopPages(PageItemDataList pageItemDataList)
    {
        ArgumentNullException.ThrowIfNull(pageItemDataList);
        var now = GlobalData.Now;
        int today = TodayNumber();
        pageItemDataList.pages ??= [];
        // Both ends are inclusive: a page whose ActiveFrom and ActiveEnd both equal today is kept.
        pageItemDataList.pages.RemoveAll(p => p is null || p.ActiveFrom > today || p.ActiveEnd < today);
        // Only the first entry that is not a month heading is considered. Today's picture
        // therefore gets a page only when it stands before all other pictures, and that relies on
        // future entries having been filtered out.
        var first = GlobalData.dailyDataList?.dataList?.Find(static d => d is not null && d.itemKind != GameData.ITEM_KIND_MONTH);
        if (first is null || first.year != now.Year || first.month != now.Month || first.day != now.Day)
        {
            return;
        }

        // Inserted after the filtering, at index 0. The page is active today, so a second call on
        // the same list would keep it and add another; the method expects a freshly loaded
        // document.
        pageItemDataList.pages.Insert(0, new PageItem
        {
            Action = "PLAY",
            ActiveFrom = today,
            ActiveEnd = today,
            ItemKind = PageItem.PAGE_ITEM_KIND_GAME_DATA,
            ItemID = first.itemID,
            ThumbUrl = first.thumbUrl,
            ImageUrl = first.imageUrl,
            MapUrl = first.mapUrl,
            PieceUrl = first.pieceUrl,
            HintFree = first.hintFree,
            RequestUrl = "",
            SubTitle = string.IsNullOrEmpty(first.title) ? DAILY_PAGE_SUBTITLE : first.title,
            Title = LocalDates.DayOfMonth(now) + "\n" + LocalDates.MonthName(now),
        });
    }

    /// <summary>Drops daily entries dated after <paramref name="today"/> and marks the finished ones.</summary>
    public static void ApplyDailyFilter(List<GameData> list, DateTime today)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.RemoveAll(d => IsFuture(d, today));
        foreach (var entry in list)
        {
            // Only ever sets the mark; an entry that arrives already marked as finished keeps it.
            if (GlobalData.IsGameFinished(entry.itemID))
            {
                entry.isFinished = true;
            }
        }
    }

    /// <summary>
    /// Compares year, then month, then day. A month heading is judged by year and month alone: if
    /// today is the 15th, a picture for the 16th is future, but this month's heading stays whatever
    /// its day field holds.
    /// </summary>
    private static bool IsFuture(GameData entry, DateTime today) =>
        entry.year > today.Year
        || (entry.year == today.Year && entry.month > today.Month)
        || (entry.itemKind != GameData.ITEM_KIND_MONTH && entry.year == today.Year && entry.month == today.Month && entry.day > today.Day);

    /// <summary>Shows an achievement that became claimable, through the achievement panel when there is one.</summary>
    public void CheckShowAchievement() => achievementCheck?.Invoke();

    /// <summary>
    /// Creates the document for one address, resolved against the content base. Callers must yield
    /// its Wait before they read Result, RequestFailed or Problem.
    /// </summary>
    private HomeDocument<T> Fetch<T>(string? url)
        where T : class => new(Runtime.Services.Http, Runtime.Log, url, contentBaseUrl);

    private void Step(string name)
    {
        startUpSteps.Add(name);
    }

    /// <summary>
    /// Shows the dialog and ends without waiting for the answer. The caller then leaves its own
    /// chain with yield break, and the dialog's callback starts a fresh task, so two chains do not
    /// run side by side.
    /// </summary>
    private IEnumerator<Wait> AsyncShowError(string message, Action retry)
    {
        DialogManager.CloseProgressDialog();
        PanelBlockTouchController.AnimateFadeOut();
        yield return Wait.Seconds(0.3);
        errorText = message;
        DialogManager.ShowErrorDialog(message, RETRY, () =>
        {
            // Cleared before the retry starts, so errorText is set only while the dialog is
            // waiting for its answer.
            errorText = null;
            retry();
        });
    }

    /// <summary>
    /// Cached category lists hold the absolute addresses of the server that sent them; the embedded sample server
    /// listens on a new port at every start. Lists cached from another content base are deleted so they are fetched
    /// again instead of pointing the grid at a server that is gone.
    /// </summary>
    private void ForgetCachesOfAnotherServer()
    {
        var prefs = Runtime.Services.Preferences;
        var current = contentBaseUrl ?? "";
        if (string.Equals(prefs.GetString(CONTENT_BASE_KEY, ""), current, StringComparison.Ordinal))
        {
            return;
        }

        foreach (var category in GlobalData.ListCategory)
        {
            var path = Runtime.Services.DataPath(category.GetFileName());
            try
            {
                // File.Delete accepts a file that does not exist, so categories that were never
                // cached pass without a warning. The catch handles locked or protected files and
                // lets the loop go on.
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Runtime.Log.Warn($"Home: the cached list '{category.GetFileName()}' of another server could not be deleted: {ex.Message}");
            }
        }

        // Stored after the loop, so a run that is cut short earlier still sees the old base at the
        // next start and deletes again.
        prefs.SetString(CONTENT_BASE_KEY, current);
    }

    /// <summary>Works past the tenth most recent keep their thumbnail and progress; their picture files go.</summary>
    private void TrimOldWorks()
    {
        // Relies on the list being ordered with the most recent work first, because it goes by
        // position and not by date.
        var works = GlobalData.myArtDataList?.dataList;
        if (works is null || works.Count <= KEEP_WORK_FILES)
        {
            return;
        }

        // With 12 works, indexes 10 and 11 are trimmed, four files each. Entries stay in the list,
        // so the same files are tried at every start; those already gone cost nothing.
        for (int i = KEEP_WORK_FILES; i < works.Count; i++)
        {
            if (works[i] is not { } work)
            {
                continue;
            }

            foreach (var name in (ReadOnlySpan<string>)[GameData.GetFinishedWork(work.itemID), GameData.GetMapUrl(work.itemID), GameData.GetImageUrl(work.itemID), GameData.GetPieceUrl(work.itemID)])
            {
                try
                {
                    File.Delete(Runtime.Services.DataPath(name));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Runtime.Log.Warn($"Home: '{name}' of an old work could not be deleted: {ex.Message}");
                }
            }
        }
    }
}
