using System.Text.Json;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Home;

// The picture lists: a category's list with its local cache, the daily list, and the reload on a new day.
public sealed partial class MainMenuController
{
    /// <summary>Where the last category list shown came from: "cache", "download", "bonus", "none".</summary>
    public string lastCategorySource = "none";

    // A newer category load makes an older one drop its result, so two lists never mix.
    private int _categoryLoadGeneration;

    // The load started last, so a picture named on the command line is looked up once the list is in.
    private Engine.Tasks.FrameTask? _categoryLoad;

    public void LoadGameDataForCategory(Category category) =>
        _categoryLoad = StartTask(AsyncLoadGameDataForCategory(category), nameof(AsyncLoadGameDataForCategory));

    public IEnumerator<Wait> AsyncLoadGameDataForCategory(Category category)
    {
        ArgumentNullException.ThrowIfNull(category);
        int generation = ++_categoryLoadGeneration;
        if (category.bonus)
        {
            yield return Wait.OneFrameTime;
            if (generation != _categoryLoadGeneration)
            {
                yield break;
            }

            foreach (var entry in GlobalData.localBonusDataList?.dataList ?? [])
            {
                if (entry is not null)
                {
                    GlobalData.ListGameData.Add(PrepareEntry(entry));
                }
            }

            lastCategorySource = "bonus";
            ShowLibraryList();
            yield break;
        }

        var cachePath = Runtime.Services.DataPath(category.GetFileName());
        if (GlobalData.IsCacheFresh(category, periodReloadData) && File.Exists(cachePath))
        {
            // Unzipping and parsing a list is most of a frame: on a worker.
            var read = WorkerOperation<GameDataList>.Run(() => Util.ReadCompressJson<GameDataList>(cachePath));
            yield return Wait.For(read);
            if (generation != _categoryLoadGeneration)
            {
                yield break;
            }

            GameDataList? cached = read.Result;
            if (read.Fault is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
            {
                Runtime.Log.Warn($"Home: the cached list '{category.GetFileName()}' cannot be read ({read.Fault.Message}); downloading it again.");
            }
            else
            {
                ThrowIfFaulted(read);
            }

            if (cached is not null)
            {
                AppendAll(cached);
                lastCategorySource = "cache";
                ShowLibraryList();
                yield break;
            }
        }

        var download = Fetch<GameDataList>(category.requestUrl);
        yield return download.Wait;
        if (generation != _categoryLoadGeneration)
        {
            yield break;
        }

        if (download.RequestFailed)
        {
            Runtime.Log.Warn($"Home: the list of category {category.categoryID} cannot be downloaded: {download.Problem}");
            lastCategorySource = "none";
            ShowLibraryList();
            yield break;
        }

        if (download.Result is not { dataList.Count: > 0 } list)
        {
            Runtime.Log.Warn($"Home: the list of category {category.categoryID} is empty or unreadable: {download.Problem}");
            yield break;
        }

        // Cached on a worker before it is shown: compressing the list and building the grid are each most of a frame.
        var body = download.Body;
        var store = WorkerOperation<bool>.Run(() =>
        {
            Util.WriteCompressFile(cachePath, body);
            return true;
        });
        yield return Wait.For(store);
        if (store.Fault is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warn($"Home: the list of category {category.categoryID} could not be cached: {store.Fault.Message}");
        }
        else
        {
            ThrowIfFaulted(store);
            GlobalData.CacheNewCategory(category);
        }

        if (generation != _categoryLoadGeneration)
        {
            yield break;
        }

        AppendAll(list);
        lastCategorySource = "download";
        ShowLibraryList();
    }

    public IEnumerator<Wait> AsyncLoadDailyItem()
    {
        yield return Wait.OneFrameTime;
        var daily = Fetch<GameDataList>(dailyArtUrl);
        yield return daily.Wait;
        if (daily.RequestFailed)
        {
            GlobalData.dailyDataList = new GameDataList();
        }
        else if (daily.Result is not { dataList.Count: > 0 } list)
        {
            yield break;
        }
        else
        {
            list.dataList.RemoveAll(static d => d is null);
            ApplyDailyFilter(list.dataList, GlobalData.Now);
            GlobalData.dailyDataList = list;
        }

        if (GlobalGameState.selectedMenuIndex == MENU_DAILY)
        {
            grid?.PrepareListGameData(GlobalData.dailyDataList!.dataList, DEFAULT_PADDING_TOP);
        }
    }

    /// <summary>A day has changed since the catalogue was loaded: everything is downloaded again; the user's lists stay.</summary>
    public IEnumerator<Wait> AsyncReloadGame()
    {
        yield return Wait.OneFrameTime;
        DialogManager.ShowProgressDialog();
        PanelBlockTouchController.AnimateFadeIn();
        yield return Wait.Seconds(PanelBlockTouchController.instance?.fadeDuration ?? 0.3f);
        snapPagerController?.Clean();
        grid?.Clean();
        ClearCategoryTabs();
        ClearNewsItems();
        GlobalData.ClearCatalogue();
        GlobalGameState.selectedCategoryIndex = 0;
        GlobalGameState.selectedGameItemIndex = -1;
        GlobalGameState.selectedMenuIndex = 0;
        GlobalGameState.selectedMyArtIndex = 0;
        ShowPanelsFor(MENU_LIBRARY);
        LoadAdConfig();
    }

    /// <summary>Test hook: logs and stores yesterday as "current_day".</summary>
    public void TestReloadGame()
    {
        Runtime.Log.Info("TEST RELOAD GAME");
        var yesterday = GlobalData.Now.AddDays(-1);
        Runtime.Services.Preferences.SetInt(CURRENT_DAY, int.Parse(LocalDates.DayKey(yesterday), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Marks a finished entry, or lists an unfinished one under the free kinds.</summary>
    private static GameData PrepareEntry(GameData entry)
    {
        if (GlobalData.IsGameFinished(entry.itemID))
        {
            entry.isFinished = true;
            return entry;
        }

        entry.itemKind = entry.itemKind switch
        {
            1003 or 1005 => GameData.ITEM_KIND_FREE_MEDIUM,
            1004 => GameData.ITEM_KIND_FREE_LARGE,
            _ => entry.itemKind,
        };
        return entry;
    }

    private static void AppendAll(GameDataList list)
    {
        foreach (var entry in list.dataList ?? [])
        {
            if (entry is not null)
            {
                GlobalData.ListGameData.Add(PrepareEntry(entry));
            }
        }
    }

    private void ShowLibraryList()
    {
        if (GlobalGameState.selectedMenuIndex is MENU_LIBRARY or < 0 && grid is not null)
        {
            grid.PrepareListGameData(GlobalData.ListGameData, LibraryTopPadding);
            grid.EnableScrollHanlder();
        }
    }

    private int LibraryTopPadding => (int)(topPanel?.SizeDelta.Y ?? 0f) + DEFAULT_PADDING_TOP;

    private int MyArtTopPadding => (int)(topPaddingSafeArea + TOP_PANEL_MYART_HIDE_HEIGHT + DEFAULT_PADDING_TOP);
}
