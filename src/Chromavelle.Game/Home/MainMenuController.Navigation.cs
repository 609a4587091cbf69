/*
 * Switches the home screen between the library, daily, My Arts, news and settings tabs, gives the
 * grid the list that fits, and leaves for the coloring screen when a picture is picked. A tab
 * handler updates the top panel and the tab highlight, shows the panels and records the tab in
 * GlobalGameState; the grid tabs then use a list already in memory or start a coroutine that loads
 * it. A pick goes through OnItemSelected to the pack view, the continue panel or AsyncPlayGame,
 * which empties the screen behind a cover before the scene changes. On the way back
 * AsyncStartAtItemIndex rebuilds the view from the selections kept in GlobalGameState. Coroutines
 * pause between steps, so state read after a wait may have been changed by another tap.
 */
using System.Globalization;
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Home;

// Tabs, category tabs, My Arts, the grid's delegate side and the launch of the coloring screen.
public sealed partial class MainMenuController : VerticalListViewDelegate
{
    /// <summary>
    /// Tint of the My Arts switch label whose side is not shown; UpdatePanelMyArtUI paints the
    /// other one white.
    /// </summary>
    public static readonly Color MyArtLabelColor = new(0.55f, 0.55f, 0.6f, 1f);

    /// <summary>True while the switch shows the finished side.</summary>
    public bool myArtSwitchFinished;

    public void OnLibraryMenuClicked(Node item)
    {
        // Must come before OnMenuItemClicked: it compares the item with selectedBottomItem, which
        // that call overwrites. In the other order every tap would look like a repeat and the
        // pager would never be resumed or suspended. The other tab handlers keep the same order.
        EnableDisableTopCategory(item, true);
        OnMenuItemClicked(item);
        if (grid is not null)
        {
            grid.enableHideColored = true;
        }

        // A negative index means no category is selected; the first one is taken so that the
        // lookup below has a valid lower bound.
        if (GlobalGameState.selectedCategoryIndex < 0)
        {
            GlobalGameState.selectedCategoryIndex = 0;
        }

        ShowPanelsFor(MENU_LIBRARY);
        GlobalGameState.selectedMenuIndex = MENU_LIBRARY;
        int index = GlobalGameState.selectedCategoryIndex;
        // A download starts only when nothing is in memory and the index names a category. With no
        // categories loaded, index 0 fails the test 0 < 0 and the grid is given the empty list
        // instead.
        if (GlobalData.ListGameData.Count == 0 && index < GlobalData.ListCategory.Count)
        {
            grid?.Clean();
            StartTask(AsyncLoadGameDataForCategory(GlobalData.ListCategory[index]), nameof(AsyncLoadGameDataForCategory));
        }
        else
        {
            grid?.PrepareListGameData(GlobalData.ListGameData, LibraryTopPadding);
        }
    }

    public void OnDailyMenuClicked(Node item)
    {
        EnableDisableTopCategory(item, false);
        OnMenuItemClicked(item);
        if (grid is not null)
        {
            grid.enableHideColored = false;
        }

        ShowPanelsFor(MENU_DAILY);
        GlobalGameState.selectedMenuIndex = MENU_DAILY;
        // The pattern fails for a missing record, a missing list and an empty list alike, so all
        // three lead to a fresh load.
        if (GlobalData.dailyDataList is { dataList.Count: > 0 } daily)
        {
            grid?.PrepareListGameData(daily.dataList, DEFAULT_PADDING_TOP);
        }
        else
        {
            grid?.Clean();
            StartTask(AsyncLoadDailyItem(), nameof(AsyncLoadDailyItem));
        }
    }

    public void OnMyArtsMenuClicked(Node item)
    {
        EnableDisableTopCategory(item, false);
        OnMenuItemClicked(item);
        if (grid is not null)
        {
            grid.enableHideColored = false;
        }

        ShowPanelsFor(MENU_MY_ARTS);
        // The filter runs only when no filtered list is at hand; otherwise the result of the last
        // FilterMyArt is shown again. Index 1 stands for the finished side.
        if (listActiveMyArt.Count == 0)
        {
            FilterMyArt(GlobalGameState.selectedMyArtIndex == 1);
        }

        grid?.PrepareListGameData(listActiveMyArt, MyArtTopPadding);
        GlobalGameState.selectedMenuIndex = MENU_MY_ARTS;
    }

    /// <summary>
    /// The grid is only hidden by ShowPanelsFor here, not cleaned, so it keeps its cells until
    /// another step replaces them.
    /// </summary>
    public void OnNewsMenuClicked(Node item)
    {
        EnableDisableTopCategory(item, false);
        OnMenuItemClicked(item);
        ShowPanelsFor(MENU_NEWS);
        GlobalGameState.selectedMenuIndex = MENU_NEWS;
    }

    public void OnSettingsMenuClicked(Node item)
    {
        EnableDisableTopCategory(item, false);
        OnMenuItemClicked(item);
        ShowPanelsFor(MENU_SETTINGS);
        GlobalGameState.selectedMenuIndex = MENU_SETTINGS;
    }

    /// <summary>The handler of bottom-menu tab <paramref name="index"/>.</summary>
    public void OnBottomMenuClicked(int index)
    {
        if (bottomMenu is null || index < 0 || index >= bottomMenu.Children.Count)
        {
            return;
        }

        var item = bottomMenu.Children[index];
        switch (index)
        {
            case MENU_LIBRARY: OnLibraryMenuClicked(item); break;
            case MENU_DAILY: OnDailyMenuClicked(item); break;
            case MENU_MY_ARTS: OnMyArtsMenuClicked(item); break;
            case MENU_NEWS: OnNewsMenuClicked(item); break;
            // An index beyond the news tab that still has a child in the menu is handled as
            // settings.
            default: OnSettingsMenuClicked(item); break;
        }
    }

    public void EnableDisableTopCategory(Node item, bool enable)
    {
        // A repeat tap on the current tab leaves the pager's suspended or running state alone. The
        // visibility of the top panel is set again by ShowPanelsFor in either case.
        if (ReferenceEquals(item, selectedBottomItem))
        {
            return;
        }

        if (enable)
        {
            DisplayCanvasGroup(topPanel);
            snapPagerController?.ResumeLayout();
        }
        else
        {
            HideCanvasGroup(topPanel);
            snapPagerController?.SuspendLayout();
        }
    }

    public void OnMenuItemClicked(Node item)
    {
        // Before the first selection selectedBottomItem may be null, which SetSelected accepts.
        // The click sound below is outside the test, so a repeat tap is heard too.
        if (!ReferenceEquals(item, selectedBottomItem))
        {
            SetSelected(selectedBottomItem, false);
            SetSelected(item, true);
            selectedBottomItem = item;
        }

        SoundManager.PlayButtonClicked();
    }

    public static void DisplayCanvasGroup(Node? group) => SetGroup(group, true);

    public static void HideCanvasGroup(Node? group) => SetGroup(group, false);

    public void LoadCategoryUI()
    {
        // Old tabs go first, so a second call replaces the strip. Tabs are then added in category
        // order, because CategoryTab finds a tab by using the category index as child index.
        ClearCategoryTabs();
        if (topCategoryListContent is null)
        {
            return;
        }

        for (int i = 0; i < GlobalData.ListCategory.Count; i++)
        {
            var category = GlobalData.ListCategory[i];
            var tab = HomeScreen.BuildCategoryTab(topCategoryListContent, i, category.title ?? "");
            var item = tab.GetComponent<UICategoryItem>()!;
            item.category = category;
            item.itemIndex = i;
            // The variable tab belongs to one pass of the loop, so each handler keeps its own tab
            // and not the last one built.
            tab.GetComponent<Button>()!.OnClick += () => OnCategoryItemClicked(tab);
        }
    }

    public void OnCategoryItemClicked(Node tab)
    {
        ArgumentNullException.ThrowIfNull(tab);
        // Leaves early for a node without a category and for the category already selected, so a
        // repeat tap neither empties the list nor downloads it again.
        if (tab.GetComponent<UICategoryItem>() is not { category: { } category } item || item.itemIndex == GlobalGameState.selectedCategoryIndex)
        {
            return;
        }

        // The grid is emptied before ListGameData is cleared below, since that is the list it was
        // handed for the library.
        grid?.DisableScrollHanlder();
        grid?.Clean();
        // The old tab is looked up through selectedCategoryIndex, so it has to lose its highlight
        // before the index is overwritten.
        SetSelected(CategoryTab(GlobalGameState.selectedCategoryIndex), false);
        SetSelected(tab, true);
        GlobalGameState.selectedCategoryIndex = item.itemIndex;
        GlobalData.ListGameData.Clear();
        StartTask(AsyncLoadGameDataForCategory(category), nameof(AsyncLoadGameDataForCategory));
        float viewport = topCategoryList?.Size.X ?? 1080f;
        CenterStrip(tab, viewport);
        SoundManager.PlayButtonClicked();
    }

    /// <summary>
    /// Only moves the highlight and the strip: it neither stores the index nor loads pictures. The
    /// stored index is read to find the tab to switch off, so a caller that wants to change it
    /// should do so afterwards.
    /// </summary>
    public void SelectCategoryAtIndex(int categoryIndex)
    {
        if (categoryIndex != GlobalGameState.selectedCategoryIndex)
        {
            SetSelected(CategoryTab(GlobalGameState.selectedCategoryIndex), false);
        }

        SetSelected(CategoryTab(categoryIndex), true);
        CenterToCategoryAtIndex(categoryIndex);
    }

    public void CenterToCategoryAtIndex(int categoryIndex)
    {
        // An index without a tab, such as -1, leaves the strip where it is.
        if (CategoryTab(categoryIndex) is { } tab)
        {
            CenterStrip(tab, topCategoryList?.Size.X ?? 1080f);
        }
    }

    /// <summary>The works of My Arts on one side of the switch, most recently saved first; month rows never.</summary>
    public void FilterMyArt(bool isFinished)
    {
        // A new list is assigned instead of clearing the old one, because the old one may be the
        // list last handed to the grid. Works keep the order they have in myArtDataList, and a
        // missing list gives an empty result.
        listActiveMyArt = [];
        foreach (var work in GlobalData.myArtDataList?.dataList ?? [])
        {
            if (work is not null && work.itemKind != GameData.ITEM_KIND_MONTH && work.isFinished == isFinished)
            {
                listActiveMyArt.Add(work);
            }
        }
    }

    public void UpdatePanelMyArtUI(bool filterFinished)
    {
        if (lbMyArtFinished is not null)
        {
            lbMyArtFinished.Color = filterFinished ? Color.White : MyArtLabelColor;
        }

        if (lbMyArtOnProgress is not null)
        {
            lbMyArtOnProgress.Color = filterFinished ? MyArtLabelColor : Color.White;
        }
    }

    public void OnButtonLeftClicked()
    {
        // Index 0 is the side in progress and 1 the finished one. Tapping the side already chosen
        // does nothing, so the grid is not rebuilt for it.
        if (GlobalGameState.selectedMyArtIndex != 0)
        {
            GlobalGameState.selectedMyArtIndex = 0;
            UpdatePanelMyArtUI(false);
            StartTask(AsyncBindMyArt(false), nameof(AsyncBindMyArt));
        }
    }

    public void OnButtonRightClicked()
    {
        if (GlobalGameState.selectedMyArtIndex != 1)
        {
            GlobalGameState.selectedMyArtIndex = 1;
            UpdatePanelMyArtUI(true);
            StartTask(AsyncBindMyArt(true), nameof(AsyncBindMyArt));
        }
    }

    /// <summary>
    /// Moves the switch at once, gives it 0.15 seconds, then filters and refills the grid. The
    /// callers set selectedMyArtIndex and the label colors beforehand.
    /// </summary>
    public IEnumerator<Wait> AsyncBindMyArt(bool filterFinished)
    {
        SetSwitch(filterFinished);
        yield return Wait.Seconds(0.15);
        // Runs even if the tab has changed during the wait: OnMyArtsMenuClicked reuses a filled
        // list, so it must already match the side chosen here.
        FilterMyArt(filterFinished);

        // Another tab may have been chosen meanwhile; its list stays in the grid.
        if (grid is not null && GlobalGameState.selectedMenuIndex == MENU_MY_ARTS)
        {
            // Scroll handling is switched off while the content is replaced and comes back only
            // once the new list is in place.
            grid.DisableScrollHanlder();
            grid.Clean();
            grid.PrepareListGameData(listActiveMyArt, MyArtTopPadding);
            grid.EnableScrollHanlder();
        }
    }

    /// <summary>
    /// Slides the top panel away as the list moves on and back as it returns. The panel stays
    /// between topPanelStartPosition.Y and that value plus TOP_PANEL_HIDE_HEIGHT when it starts
    /// within that range.
    /// </summary>
    public void OnScroll(float delta)
    {
        if (topPanel is null || grid is null)
        {
            return;
        }

        float p = grid.ContentPosition;
        var position = topPanel.AnchoredPosition;
        if (delta > 0f)
        {
            // With p still below zero the list has not left its top, so the panel has no reason to
            // move. Past that, the panel moves at half the list's speed: at its start position,
            // with delta 40 and p 10, the half step of 20 is capped to 10, given a hide height of
            // at least 10.
            if (p < 0f)
            {
                return;
            }

            // Never further up than the list itself has moved, so a jump reported on a fresh list leaves it at rest.
            float y = MathF.Min(position.Y + (delta * 0.5f), topPanelStartPosition.Y + MathF.Min(TOP_PANEL_HIDE_HEIGHT, p));
            // Changes of 0.1 or less are not written, which also makes this the test for a panel
            // that has come to rest.
            if (MathF.Abs(y - position.Y) > 0.1f)
            {
                topPanel.AnchoredPosition = new Vector2(position.X, y);
            }
            else if (position.Y >= topPanelStartPosition.Y + TOP_PANEL_HIDE_HEIGHT - 0.1f)
            {
                // Only once the panel is fully away: near the top the cap above also leaves it where it is.
                snapPagerController?.SuspendLayout();
            }
        }
        else if (delta < 0f)
        {
            // On the way back the panel stays hidden until the list is within one hide height of
            // its top.
            if (p > TOP_PANEL_HIDE_HEIGHT)
            {
                return;
            }

            // The panel offset equals the list position: p of 30 puts it 30 past its start, and p
            // of -5 counts as 0, so pulling beyond the top does not drag the panel along.
            float target = topPanelStartPosition.Y + MathF.Max(p, 0f);
            if (MathF.Abs(target - position.Y) > 0.1f)
            {
                topPanel.AnchoredPosition = new Vector2(position.X, target);
            }

            // The panel follows the list exactly on the way back, so "already in place" hardly ever comes: the pager
            // resumes as soon as the panel is back in view, on the tab that shows it.
            if (target < topPanelStartPosition.Y + TOP_PANEL_HIDE_HEIGHT - 0.1f && GlobalGameState.selectedMenuIndex == MENU_LIBRARY)
            {
                snapPagerController?.ResumeLayout();
            }
        }
    }

    /// <summary>
    /// Takes a tap on a grid cell. The index counts within the grid's visible list; one without an
    /// entry is ignored, without a sound.
    /// </summary>
    public void OnItemSelected(int itemIndex, Node cell)
    {
        var entry = EntryAt(itemIndex);
        if (entry is null)
        {
            return;
        }

        if (entry.itemKind == GameData.ITEM_KIND_PACK)
        {
            OpenPackView(entry);
        }
        else
        {
            // Both selections must be stored before the panel or PlayGame takes over: pickedItem
            // is what the coloring screen opens, and the index is what AsyncStartAtItemIndex
            // scrolls back to.
            GlobalGameState.selectedGameItemIndex = Math.Max(0, itemIndex);
            GlobalGameState.pickedItem = entry;
            // A finished-piece file under the data path sends the picture to the continue panel.
            // Without that file, or on a screen without the panel, play starts directly.
            if (File.Exists(Runtime.Services.DataPath(GameData.GetFinishedPieceUrl(entry.itemID))) && continuePanel is { } panel)
            {
                panel.OnGameItemSelected(entry, cell);
            }
            else
            {
                // Reset because AsyncOpenLaunchItem may have left it true for an earlier picture.
                GlobalGameState.requestReplay = false;
                PlayGame();
            }
        }

        SoundManager.PlayMusicOpenImage();
    }

    /// <summary>Opens a pack entry in the pack view.</summary>
    public void OpenPackView(GameData entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (packViewOpener is { } open)
        {
            open(entry);
        }
        else
        {
            Runtime.Log.Info($"Home: pack {entry.itemID} was tapped; there is no pack view to open it in.");
        }
    }

    /// <summary>Leaves for the coloring screen with <see cref="GlobalGameState.pickedItem"/>.</summary>
    public void PlayGame() => StartTask(AsyncPlayGame(), nameof(AsyncPlayGame));

    /// <summary>Opens the picked picture: the cover fades in, the home screen lets go of its images, the coloring screen loads.</summary>
    public IEnumerator<Wait> AsyncPlayGame()
    {
        DialogManager.ShowProgressDialog();
        PanelBlockTouchController.AnimateFadeIn();
        // Cleared before play so that a true value on return belongs to this round;
        // AsyncStartAtItemIndex uses it to choose the side of My Arts.
        GlobalGameState.newGameFinished = false;
        // Waits out the fade, so the grid and the pager are emptied behind the cover. Without a
        // panel instance 0.3 seconds is used.
        yield return Wait.Seconds(PanelBlockTouchController.instance?.fadeDuration ?? 0.3f);
        grid?.DisableScrollHanlder();
        grid?.Clean();
        yield return Wait.OneFrameTime;
        snapPagerController?.Clean();
        yield return Wait.OneFrameTime;
        ReleaseNewsImages();
        Runtime.LoadScene(ColoringScreen.SceneIndex);
    }

    /// <summary>Back from the coloring screen on the same day: the screen is rebuilt from memory, scrolled to the picture.</summary>
    public IEnumerator<Wait> AsyncStartAtItemIndex(int itemIndex)
    {
        _ = itemIndex;
        var prefs = Runtime.Services.Preferences;
        prefs.DeleteKey(GlobalConstant.REQUEST_DRAW_THUMB);
        prefs.DeleteKey(GlobalConstant.REQUEST_DRAW_GAME_VERSION);
        // The frame waits in this method spread the rebuilding over several frames while the cover
        // is still up.
        yield return Wait.OneFrameTime;
        LoadCategoryUI();
        yield return Wait.OneFrameTime;
        if (GlobalData.pageItemDataList is { } pages)
        {
            snapPagerController?.PreparePages(pages.pages);
        }

        yield return Wait.OneFrameTime;
        // Needs the tabs built by LoadCategoryUI above, as they are found by child index. A
        // negative index means no category was chosen, and no tab is highlighted.
        if (GlobalGameState.selectedCategoryIndex >= 0)
        {
            SelectCategoryAtIndex(GlobalGameState.selectedCategoryIndex);
        }

        yield return Wait.OneFrameTime;
        // Keeps a stored value outside the menu usable: -1 becomes 0, and anything above
        // MENU_SETTINGS becomes MENU_SETTINGS.
        int menu = Math.Clamp(GlobalGameState.selectedMenuIndex, 0, MENU_SETTINGS);
        var item = BottomItem(menu);
        // Only the highlight is set here. Storing the item in selectedBottomItem already would
        // make EnableDisableTopCategory below take it for a repeat tap and leave the pager
        // running; that is why the assignment waits until the end.
        SetSelected(item, true);
        // The library and daily grids are prepared around this entry, the one stored when the
        // picture was picked; a negative value becomes the first entry.
        int visible = Math.Max(0, GlobalGameState.selectedGameItemIndex);
        switch (menu)
        {
            case MENU_LIBRARY:
                ShowPanelsFor(MENU_LIBRARY);
                if (grid is not null)
                {
                    grid.enableHideColored = true;
                    grid.DisableScrollHanlder();
                    grid.PrepareListGameData(GlobalData.ListGameData, LibraryTopPadding, visible);
                    grid.EnableScrollHanlder();
                }

                break;
            case MENU_DAILY:
                if (item is not null)
                {
                    EnableDisableTopCategory(item, false);
                }

                ShowPanelsFor(MENU_DAILY);
                if (grid is not null)
                {
                    grid.enableHideColored = false;
                    grid.PrepareListGameData(GlobalData.dailyDataList?.dataList ?? [], DEFAULT_PADDING_TOP, visible);
                }

                break;
            case MENU_MY_ARTS:
                if (item is not null)
                {
                    EnableDisableTopCategory(item, false);
                }

                ShowPanelsFor(MENU_MY_ARTS);
                if (grid is not null)
                {
                    grid.enableHideColored = false;
                }

                // A picture finished in the last round opens the finished side, anything else the
                // side in progress, whichever side was shown before.
                GlobalGameState.selectedMyArtIndex = GlobalGameState.newGameFinished ? 1 : 0;
                UpdatePanelMyArtUI(GlobalGameState.selectedMyArtIndex == 1);
                // Waiting for the nested coroutine keeps the cover up until the works are in the
                // grid.
                yield return Wait.For(AsyncBindMyArt(GlobalGameState.selectedMyArtIndex == 1));
                break;
            case MENU_NEWS:
                if (item is not null)
                {
                    // The click handler does the whole job for this tab, including the click sound
                    // and selectedBottomItem.
                    OnNewsMenuClicked(item);
                }

                break;
            default:
                if (item is not null)
                {
                    OnSettingsMenuClicked(item);
                }

                break;
        }

        yield return Wait.OneFrameTime;
        if (GlobalData.newsDataList is { dataList.Count: > 0 })
        {
            BuildNewsItems();
        }

        // The My Arts branch has already set its labels and switch. For the other tabs a finished
        // side left selected is restored here, so the switch agrees with selectedMyArtIndex when
        // My Arts is opened.
        if (menu != MENU_MY_ARTS && GlobalGameState.selectedMyArtIndex == 1)
        {
            UpdatePanelMyArtUI(true);
            SetSwitch(true);
        }

        PanelBlockTouchController.AnimateFadeOut();
        DialogManager.CloseProgressDialog();
        selectedBottomItem = item;
        catalogueLoaded = true;
        yield return Wait.Seconds(PanelBlockTouchController.instance?.fadeDuration ?? 0.3f);
        // The request is used up once, and within this method it only delays CheckShowAchievement
        // by half a second.
        if (GlobalGameState.requestShowFullScreenAd)
        {
            GlobalGameState.requestShowFullScreenAd = false;
            yield return Wait.Seconds(0.5);
        }

        CheckShowAchievement();
    }

    /// <summary>
    /// Moves the highlight alone, one frame later: no panel changes, no sound is played and
    /// selectedMenuIndex stays as it is.
    /// </summary>
    public IEnumerator<Wait> AsyncActiveBottomMenuAtIndex(int itemIndex)
    {
        yield return Wait.OneFrameTime;
        if (BottomItem(itemIndex) is { } item)
        {
            SetSelected(selectedBottomItem, false);
            SetSelected(item, true);
            selectedBottomItem = item;
        }
    }

    /// <summary>The picture named on the command line, opened once the home screen is up as if chosen in the grid.</summary>
    private void StartLaunchRequest()
    {
        if (launch?.TakeOpenItem() is not int itemId)
        {
            return;
        }

        StartTask(AsyncOpenLaunchItem(itemId, launch.StartOver), nameof(AsyncOpenLaunchItem));
    }

    private IEnumerator<Wait> AsyncOpenLaunchItem(int itemId, bool startOver)
    {
        // A category load in progress is awaited first, so that ListGameData is filled before it
        // is searched.
        if (_categoryLoad is { } load)
        {
            yield return Wait.For(load);
        }

        GameData? found = FindPicture(GlobalData.ListGameData, itemId) ?? FindPicture(GlobalData.dailyDataList?.dataList, itemId)
            ?? FindPicture(GlobalData.myArtDataList?.dataList, itemId);
        // Only when the lists in memory lack the picture are categories fetched, one after
        // another, until it turns up. Bonus categories are skipped, and a fetch without a result
        // counts as not found.
        for (int i = 0; found is null && i < GlobalData.ListCategory.Count; i++)
        {
            var category = GlobalData.ListCategory[i];
            if (category.bonus)
            {
                continue;
            }

            var list = Fetch<GameDataList>(category.requestUrl);
            yield return list.Wait;
            found = FindPicture(list.Result?.dataList, itemId);
        }

        if (found is null)
        {
            var message = string.Format(CultureInfo.InvariantCulture, "Picture {0} is not in the catalogue.", itemId);
            Runtime.Log.Warn(message);
            DialogManager.ShowToast(message, 2f);
            yield break;
        }

        int index = GlobalData.ListGameData.IndexOf(found);
        // IndexOf gives -1 for a picture that came from another list, such as the daily one; it is
        // stored as 0.
        GlobalGameState.selectedGameItemIndex = Math.Max(0, index);
        GlobalGameState.pickedItem = found;
        // This path does not go through the continue panel, so the launch option decides about the
        // replay.
        GlobalGameState.requestReplay = startOver;
        SoundManager.PlayMusicOpenImage();
        yield return Wait.For(AsyncPlayGame());
    }

    /// <summary>
    /// Returns the first match, or null for a missing list. Month and pack entries are passed over
    /// even when their itemID matches, and null entries are tolerated.
    /// </summary>
    private static GameData? FindPicture(List<GameData>? list, int itemId) =>
        list?.Find(d => d is { itemKind: not (GameData.ITEM_KIND_MONTH or GameData.ITEM_KIND_PACK) } && d.itemID == itemId);

    /// <summary>The entry of the list the grid shows at <paramref name="itemIndex"/>.</summary>
    private GameData? EntryAt(int itemIndex)
    {
        // Reads the grid's own visible list, because the tapped index refers to that and not to
        // the list in GlobalData.
        var items = grid?.listVisibleGameData;
        return items is not null && itemIndex >= 0 && itemIndex < items.Count ? items[itemIndex] : null;
    }

    /// <summary>Shows and hides the panels as the tab wants them; the top panel only changes on a real tab change.</summary>
    private void ShowPanelsFor(int menu)
    {
        // Library, daily and My Arts share one grid, so switching among them changes its content
        // and not its visibility.
        bool gridShown = menu is MENU_LIBRARY or MENU_DAILY or MENU_MY_ARTS;
        SetGroup(listGameDataScrollRect, gridShown);
        SetGroup(pnlMyArtTitle, menu == MENU_MY_ARTS);
        SetGroup(pnlSettings, menu == MENU_SETTINGS);
        SetGroup(pnlNews, menu == MENU_NEWS);
        SetGroup(pnlImportButton, menu == MENU_MY_ARTS);
        if (menu != MENU_LIBRARY)
        {
            HideCanvasGroup(topPanel);
        }
        else
        {
            DisplayCanvasGroup(topPanel);
        }
    }

    private void SetSwitch(bool finished)
    {
        myArtSwitchFinished = finished;
        if (switchIndicator is not null)
        {
            // Only the sign of X changes: from -120 the finished side gives 120 and the other side
            // -120. Setting the same side twice therefore has no further effect.
            var p = switchIndicator.AnchoredPosition;
            switchIndicator.AnchoredPosition = new Vector2(MathF.Abs(p.X) * (finished ? 1f : -1f), p.Y);
        }
    }

    private Node? BottomItem(int index) => bottomMenu is not null && index >= 0 && index < bottomMenu.Children.Count ? bottomMenu.Children[index] : null;

    /// <summary>
    /// Relies on child order matching category order, as LoadCategoryUI builds it. An index such as
    /// -1 yields null, which SetSelected ignores.
    /// </summary>
    private Node? CategoryTab(int index) =>
        topCategoryListContent is not null && index >= 0 && index < topCategoryListContent.Children.Count ? topCategoryListContent.Children[index] : null;

    private void ClearCategoryTabs()
    {
        if (topCategoryListContent is null)
        {
            return;
        }

        // Runs backwards so that removing a child does not shift those still to be visited.
        for (int i = topCategoryListContent.Children.Count - 1; i >= 0; i--)
        {
            topCategoryListContent.Children[i].DestroyImmediate();
        }
    }

    /// <summary>Scrolls the tab strip so <paramref name="tab"/> is centred where the strip allows it.</summary>
    private void CenterStrip(Node tab, float viewportWidth)
    {
        if (topCategoryListContent is null)
        {
            return;
        }

        float contentWidth = topCategoryListContent.Size.X;
        // The offset that centres the tab is then held between the strip's two ends. With a
        // viewport of 1080 and content of 2000, a tab at 900 gives -360, one at 200 gives 340 and
        // is held at 0, and one at 1900 gives -1360 and is held at -920. Content narrower than the
        // viewport stays at 0.
        float x = (viewportWidth / 2f) - tab.LocalPosition.X;
        x = MathF.Min(x, 0f);
        x = MathF.Max(x, MathF.Min(0f, viewportWidth - contentWidth));
        var p = topCategoryListContent.AnchoredPosition;
        topCategoryListContent.AnchoredPosition = new Vector2(x, p.Y);
    }

    /// <summary>
    /// A null item or one without a SelectableTab is skipped, so callers can pass the result of a
    /// failed lookup.
    /// </summary>
    private static void SetSelected(Node? item, bool selected) => item?.GetComponent<SelectableTab>()?.SetSelected(selected);

    private static void SetGroup(Node? node, bool shown)
    {
        if (node is null)
        {
            return;
        }

        // The group is added on first use. Hiding makes the node transparent and deaf to input but
        // does not deactivate or destroy it.
        var group = node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>();
        group.Alpha = shown ? 1f : 0f;
        group.BlocksRaycasts = shown;
        group.Interactable = shown;
    }
}
