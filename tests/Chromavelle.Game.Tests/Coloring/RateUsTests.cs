/*
 * Tests when the rating dialog appears and what its button opens. The stored position picks an
 * entry of the cadence list, and that entry is the number of completions to wait before the next
 * dialog. The tests drive this by calling RequestShowRateUs directly or by painting a picture to
 * its end, then count the live dialogs under the dialog manager. The completion counter is static,
 * so each test sets it to zero before counting and again at the end.
 */
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Tests.Coloring;

[Collection(ColoringCollection.Name)]
public sealed class RateUsTests
{
    /// <summary>
    /// Entries are gaps between dialogs, not totals. With 2, 5, 10 the dialog shows at 2, then 2 +
    /// 5 = 7, then 7 + 10 = 17, and the position stops at 2, the last index. A position of -3 is
    /// read as the first entry, so 2, 5 shows at 2 and 7 and ends at 1.
    /// </summary>
    public static TheoryData<int[], int, int, int[], int> Cadences => new()
    {
        // cadence, stored position, pictures completed, completions after which the dialog shows, stored position after
        { [2, 5, 10], 0, 20, [2, 7, 17], 2 },
        { [3], 0, 9, [3, 6, 9], 0 },

        // A stored position past the list's end is read as its last entry, and stays as it was.
        { [2, 5], 7, 10, [5, 10], 7 },
        { [2, 5], -3, 7, [2, 7], 1 },

        // No cadence, or a zero entry, never asks and never divides by zero.
        { [], 0, 5, [], 0 },
        { [0], 0, 5, [], 0 },
        { [1, 0], 0, 5, [1], 1 },
    };

    [Theory]
    [MemberData(nameof(Cadences))]
    public void RequestShowRateUs_FollowsTheCadence(int[] cadence, int storedPosition, int completions, int[] expectedShows, int expectedPosition)
    {
        using var h = new ColoringHarness();
        // Opening a complete picture asks for no rating, so the loop below starts with the counter
        // and the dialogs untouched.
        var c = OpenComplete(h, 81);
        h.Runtime.Services.Preferences.SetInt(GameController.CURRENT_DELAY_FINISHED, storedPosition);
        c.listGameFinishedDelay = [.. cadence];
        GameController.totalFinishedGame = 0;

        var shows = new List<int>();
        for (int n = 1; n <= completions; n++)
        {
            // Comparing the count before and after pins each new dialog to the completion that
            // caused it, even while earlier ones are still there.
            int before = RateUsDialogs().Count;
            c.RequestShowRateUs();
            if (RateUsDialogs().Count > before)
            {
                shows.Add(n);
            }
        }

        Assert.Equal(expectedShows, shows);
        Assert.Equal(expectedPosition, h.Runtime.Services.Preferences.GetInt(GameController.CURRENT_DELAY_FINISHED, 0));
        GameController.totalFinishedGame = 0;
    }

    [Theory]
    [InlineData("https://store.example/chromavelle", "https://store.example/chromavelle")]
    [InlineData("", null)]
    [InlineData("http://store.example/plain", null)]
    [InlineData("file:///etc/passwd", null)]
    public void RateUsButton_OpensOnlyAnHttpsStorePage(string storeUrl, string? expectedOpened)
    {
        using var h = new ColoringHarness();
        var c = OpenComplete(h, 82);
        c.listGameFinishedDelay = [1];
        c.andStoreUrl = storeUrl;
        GameController.totalFinishedGame = 0;
        c.RequestShowRateUs();
        h.Host.RunFor(0.5);
        var dialog = Assert.Single(RateUsDialogs());

        h.Runtime.Click(dialog.btnOpenUrl!.Node);
        h.Host.RunFor(1.0);

        var opened = ((NullUrlOpener)h.Runtime.Services.UrlOpener).Opened;
        // A null expectation means nothing may be opened, though the dialog must close all the
        // same.
        Assert.Equal(expectedOpened is null ? [] : [expectedOpened], opened);
        Assert.False(DialogManager.IsDialogVisible());
        GameController.totalFinishedGame = 0;
    }

    [Fact]
    public void CompletingAPicture_AsksOnceWhenTheCadenceSaysSo_OpeningItCompleteNeverAsks()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(83, 1, 3, 2, 2);
        var data = h.Store(picture);
        GameController.totalFinishedGame = 0;
        var c = h.OpenAndPlay(data);
        // Set before the last region is painted, because completion is when the cadence is
        // consulted.
        c.listGameFinishedDelay = [1];
        for (int color = 0; color < 2; color++)
        {
            h.PaintColor(picture, color);
            h.Host.RunFor(0.3);
        }

        h.Host.StepUntil(() => c.endControls, 600, "the end controls");
        Assert.Single(RateUsDialogs());
        Assert.Contains("INFO REQUEST SHOW RATE US!!!", h.Log.Lines);

        // With the counter at zero and a cadence of 1, a single counted completion would bring up
        // a dialog, so an empty list proves the replay was not counted.
        GameController.totalFinishedGame = 0;
        ColoringLoadTests.WritePieces(h, picture, (_, _) => true);
        var again = h.Open(data);
        again.listGameFinishedDelay = [1];
        h.Host.StepUntil(() => again.endControls, 600, "the end controls of the complete picture");
        Assert.Empty(RateUsDialogs());
        GameController.totalFinishedGame = 0;
    }

    private static GameController OpenComplete(ColoringHarness h, int itemId)
    {
        var picture = new GridPicture(itemId, 1, 3, 2, 2);
        var data = h.Store(picture);
        ColoringLoadTests.WritePieces(h, picture, (_, _) => true);
        var c = h.Open(data);
        h.Host.StepUntil(() => c.endControls, 600, "the end controls");
        h.Host.RunFor(1.0);
        return c;
    }

    /// <summary>
    /// OfType drops the nulls from children without the component, and destroyed nodes are filtered
    /// out because they can still be listed as children.
    /// </summary>
    private static List<DialogRateUseController> RateUsDialogs() =>
        [.. DialogManager.instance!.Node.Children.Select(n => n.GetComponent<DialogRateUseController>()).OfType<DialogRateUseController>().Where(d => !d.Node.IsDestroyed)];
}
