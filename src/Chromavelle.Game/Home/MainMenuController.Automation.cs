/*
 * Turns the home screen's current state into one JSON object for scripted runs and tests. Each
 * capture builds new arrays from the global lists and the grid, then adds flags and indexes that
 * the catalogue and import code set as they run. Panels, lists or a grid that are still null give
 * false, zero or empty values, so a capture also works before loading ends.
 */
using System.Text.Json.Nodes;
using Chromavelle.Engine.Automation;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Home;

// What scripted runs and tests see of the home screen.
public sealed partial class MainMenuController : IStateProvider
{
    /// <summary>
    /// CaptureState writes its "screen" value as a separate literal, so changing this name does not
    /// change that one.
    /// </summary>
    public const string STATE_NAME = "home";

    public string StateName => STATE_NAME;

    public JsonObject CaptureState()
    {
        var categories = new JsonArray();
        foreach (var category in GlobalData.ListCategory)
        {
            // An untitled category still adds an entry, which keeps positions equal to those in
            // ListCategory.
            categories.Add(category.title ?? "");
        }

        var items = new JsonArray();
        // The grid holds the library or the daily list, whichever was prepared last.
        foreach (var entry in grid?.listVisibleGameData ?? [])
        {
            items.Add(new JsonObject
            {
                ["itemID"] = entry.itemID,
                ["itemKind"] = entry.itemKind,
                ["isFinished"] = entry.isFinished,
            });
        }

        var myArts = new JsonArray();
        foreach (var work in GlobalData.myArtDataList?.dataList ?? [])
        {
            // Null works are skipped, so positions here can differ from those in dataList.
            if (work is not null)
            {
                myArts.Add(work.itemID);
            }
        }

        // A failed import sets "importError" but leaves "lastImported" at the previous success, or
        // -1, so read both together.
        return new JsonObject
        {
            ["screen"] = "home",
            ["loaded"] = catalogueLoaded,
            ["menuIndex"] = GlobalGameState.selectedMenuIndex,
            ["categories"] = categories,
            ["categoryIndex"] = GlobalGameState.selectedCategoryIndex,
            ["items"] = items,
            ["itemCount"] = items.Count,
            ["myArtIndex"] = GlobalGameState.selectedMyArtIndex,
            ["myArts"] = myArts,
            ["news"] = GlobalData.newsDataList?.dataList.Count ?? 0,
            ["dateOpenGame"] = GlobalGameState.dateOpenGame,
            ["continuePanel"] = continuePanel?.IsPanelContinueVisible() ?? false,
            ["dialogVisible"] = DialogManager.IsDialogVisible(),
            ["errorDialog"] = ScreenParts.IsErrorDialogShown(dialogManager),
            ["errorText"] = errorText,
            ["importing"] = importInProgress,
            ["importError"] = importError,
            ["lastImported"] = lastImportedItemID,
            ["achievements"] = CaptureAchievements(),
            ["achievementPanel"] = achievementPanelOpen,
            ["achievementScroll"] = listAchievementContent?.AnchoredPosition.Y ?? 0f,
            ["achievementAlert"] = achievementAlertShown,
            ["bonus"] = CaptureBonus(),
            ["pager"] = PagerState(),
            ["packView"] = PackViewState(),
        };
    }
}
