/*
 * Checks which sounds the game plays by running it in a ColoringHarness and reading the log of a
 * silent audio device. The paint test notes the log's length as a mark, taps regions and compares
 * what was added after the mark, so sounds from opening the picture do not count. Music is checked
 * through SoundManager.instance instead. That instance and GameController.instance are static, and
 * the shared coloring collection keeps xUnit from running these tests beside others that use them.
 */
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Audio;

namespace Chromavelle.Game.Tests.Coloring;

[Collection(ColoringCollection.Name)]
public sealed class SoundTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void ColoringScreen_Opened_PlaysMusicByTheMusicSetting(int enableMusic, bool playing)
    {
        // The setting is stored before the game starts, so the music state seen later comes from
        // the saved preference and not from a change during play.
        using var h = new ColoringHarness(beforeStart: h => h.Host.Preferences.SetInt(SettingsController.SETTING_ENABLE_MUSIC, enableMusic));
        h.OpenAndPlay(h.Store(new GridPicture(81, 1, 2, 2, 2)));

        Assert.NotNull(SoundManager.instance);
        Assert.Equal(playing, SoundManager.instance.backgroundMusic!.IsPlaying);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Paint_EachRegion_PopsAndTheColoursLastRegionSoundsColourFinishedInstead(int version)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(82, version, 3, 1, 2);
        var controller = h.OpenAndPlay(h.Store(picture));
        int colour = controller.uiColors.IndexOf(controller.currentSelectedColor!);
        var cells = CellsOf(picture, colour);
        Assert.True(cells.Count >= 2, "the fixture needs a colour with two regions");
        int mark = Played(h).Count;

        var (fx, fy) = picture.Centre(cells[0].I, cells[0].J);
        h.TapPixel(fx, fy);
        Assert.Equal([SoundLibrary.PaintPop], Since(h, mark));

        // A tap on the painted region paints nothing and is silent.
        h.TapPixel(fx, fy);
        Assert.Equal([SoundLibrary.PaintPop], Since(h, mark));

        for (int k = 1; k < cells.Count; k++)
        {
            var (x, y) = picture.Centre(cells[k].I, cells[k].J);
            h.TapPixel(x, y);
        }

        // Cell 0 was painted above, so n cells add n - 1 pops and then one ColorFinished; the last
        // region does not pop as well.
        Assert.Equal([.. Enumerable.Repeat(SoundLibrary.PaintPop, cells.Count - 1), SoundLibrary.ColorFinished], Since(h, mark));
    }

    [Fact]
    public void Paint_SoundOff_PlaysNothing()
    {
        using var h = new ColoringHarness(beforeStart: h => h.Host.Preferences.SetInt(SettingsController.SETTING_ENABLE_SOUND, 0));
        var picture = new GridPicture(83, 1, 2, 1, 1);
        var controller = h.OpenAndPlay(h.Store(picture));
        h.PaintColor(picture, 0);

        // Painting the only colour to its end would normally log pops and the finishing sound.
        // This count proves the painting took place, so the empty log below means silence and not
        // an idle game.
        Assert.Equal(1, controller.totalColorFinished);
        Assert.Empty(Played(h));
    }

    [Fact]
    public void Home_Started_PlaysMusicAndAClickedPictureTheOpenSound()
    {
        using var h = new ColoringHarness([], beforeStart: h => h.ServeCatalogue(new GridPicture(84, 1, 2, 2, 2)));
        h.Host.StepUntil(() => ColoringHarness.HomeItemCount == 1, 600, "the picture grid");
        h.Host.RunFor(0.5);
        Assert.True(SoundManager.instance!.backgroundMusic!.IsPlaying);
        // Held from before the click, so the check at the end can compare references and would
        // notice a track that was replaced by a new one.
        var music = SoundManager.instance.backgroundMusic;

        h.Runtime.Click(ColoringHarness.HomeCell(84));
        h.Host.StepUntil(() => GameController.instance is { gamePlaying: true }, 3000, "the picture to open");

        Assert.Contains(SoundLibrary.OpenImage, Played(h));

        // The same track runs on into the coloring screen.
        Assert.Same(music, SoundManager.instance!.backgroundMusic);
        Assert.True(music.IsPlaying);
    }

    /// <summary>
    /// The cast relies on the harness running with the silent device and throws for another audio
    /// service.
    /// </summary>
    private static IReadOnlyList<string> Played(ColoringHarness h) => ((SilentAudioDevice)h.Runtime.Services.Audio).Played;

    private static string[] Since(ColoringHarness h, int mark) => [.. Played(h).Skip(mark)];

    private static List<(int I, int J)> CellsOf(GridPicture picture, int colour)
    {
        var cells = new List<(int I, int J)>();
        for (int j = 0; j < picture.Rows; j++)
        {
            for (int i = 0; i < picture.Columns; i++)
            {
                if (picture.ColorOf(i, j) == colour)
                {
                    cells.Add((i, j));
                }
            }
        }

        return cells;
    }
}
