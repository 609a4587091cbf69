using System.Text.Json.Nodes;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Home;

// Taps on the featured pager's cards.
public sealed partial class MainMenuController
{
    /// <summary>Connects the pager's card taps to this controller.</summary>
    public void AttachPager(SnapPagerController pager)
    {
        ArgumentNullException.ThrowIfNull(pager);
        snapPagerController = pager;
        pager.contentBaseUrl = contentBaseUrl;
        pager.openUrl = OnPageUrlOpened;
        pager.playGame = OnPagePlayed;
    }

    /// <summary>A web card: its page opens in the browser, as news links do (http and https only).</summary>
    public void OnPageUrlOpened(UIPageItem card)
    {
        ArgumentNullException.ThrowIfNull(card);
        SoundManager.PlayButtonClicked();
        var url = card.pageItem?.RequestUrl;
        if (!HomeUrls.TryResolve(url, contentBaseUrl, out var uri))
        {
            Runtime.Log.Warn($"Home: featured page link '{url}' is not an http or https address and is not opened.");
            return;
        }

        if (!Runtime.Services.UrlOpener.Open(uri.AbsoluteUri))
        {
            Runtime.Log.Warn($"Home: featured page link '{uri.AbsoluteUri}' could not be opened.");
        }
    }

    /// <summary>A picture card: opens the picture as the grid does, through the continue panel when it was started.</summary>
    public void OnPagePlayed(UIPageItem card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (card.pageItem is not { } page)
        {
            return;
        }

        var picture = FeaturedPicture(page);
        GlobalGameState.selectedGameItemIndex = 0;
        GlobalGameState.pickedItem = picture;
        if (File.Exists(Runtime.Services.DataPath(GameData.GetFinishedPieceUrl(picture.itemID))) && continuePanel is { } panel)
        {
            panel.OnGameItemSelected(picture, null);
        }
        else
        {
            GlobalGameState.requestReplay = false;
            PlayGame();
        }

        SoundManager.PlayMusicOpenImage();
    }

    /// <summary>
    /// The record a picture card opens. A page carries only the file addresses; the catalogue's own record, when a
    /// loaded list has it, also knows the file format, the origin image and the daily date.
    /// </summary>
    public static GameData FeaturedPicture(PageItem page)
    {
        ArgumentNullException.ThrowIfNull(page);
        return FindPicture(GlobalData.dailyDataList?.dataList, page.ItemID)
            ?? FindPicture(GlobalData.ListGameData, page.ItemID)
            ?? FindPicture(GlobalData.myArtDataList?.dataList, page.ItemID)
            ?? FindPicture(GlobalData.localBonusDataList?.dataList, page.ItemID)
            ?? page.CreateGameData();
    }

    private JsonNode? PagerState() => (snapPagerController as SnapPagerController)?.CaptureState();
}
