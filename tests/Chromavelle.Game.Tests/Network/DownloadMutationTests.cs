using System.Globalization;
using Chromavelle.Fuzz;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Tests.Coloring;

namespace Chromavelle.Game.Tests.Network;

/// <summary>
/// The game over the loopback content server, which serves a damaged picture file once and the original after:
/// the open must end in play or in its message, and Retry must then open the picture. A damaged download that
/// leaves the picture unopenable for good is the fault this looks for. CHROMAVELLE_GAME_MUTANTS=N runs N per file.
/// </summary>
[Collection(ColoringCollection.Name)]
public sealed class DownloadMutationTests
{
    private const int Seed = 20261225;

    public static TheoryData<string, InputForm> PictureFiles => new()
    {
        { "piece", InputForm.GzipJson },
        { "map", InputForm.Image },
        { "image.png", InputForm.Image },
        { "origin.png", InputForm.Image },
    };

    // Without the variable: bit flips, truncation, a wrong type and both bombs, the kinds most likely to get past a download.
    private static IEnumerable<int> Indices =>
        int.TryParse(Environment.GetEnvironmentVariable("CHROMAVELLE_GAME_MUTANTS"), CultureInfo.InvariantCulture, out int n) && n > 0
            ? Enumerable.Range(0, n)
            : [(int)Mutation.BitFlip, (int)Mutation.Truncate, (int)Mutation.WrongType, (int)Mutation.GzipBomb, (int)Mutation.PngBomb];

    [Theory]
    [MemberData(nameof(PictureFiles))]
    public void PictureDownload_DamagedOnce_EndsInPlayOrItsMessage_AndRetryOpensTheOriginal(string file, InputForm form)
    {
        var picture = new GridPicture(641, 2, 4, 3, 3);
        var path = $"pictures/641/{file}";
        var original = picture.Files()[path];
        var mutator = new Mutator(original, form);
        foreach (int index in Indices)
        {
            var (kind, mutant) = mutator.Make(Seed, index);
            using var h = new ColoringHarness();
            var data = h.Serve(picture);
            h.ServeFile(path, mutant);
            string what = $"{file} mutant {index} ({kind})";

            var controller = h.Open(data);

            if (controller.gamePlaying)
            {
                continue;
            }

            Assert.True(controller.LoadError is GameController.MESSAGE_PICTURE_DAMAGED or GameController.MESSAGE_DOWNLOAD_FAILED, $"{what}: error '{controller.LoadError}', completed {controller.pictureCompleted}, colours {controller.uiColors.Count}");
            Assert.DoesNotContain(h.Log.Lines, l => l.Contains("failed to load", StringComparison.Ordinal) && l.Contains("   at ", StringComparison.Ordinal));
            h.ServeFile(path, original);
            h.Host.StepUntil(() => DialogTestProbe.IsErrorDialogShown(h.Runtime), 300, "the error dialog");
            h.Host.RunFor(0.5);
            DialogTestProbe.ClickErrorDialogButton(h.Runtime);
            h.Host.StepUntil(() => controller.LoadError is null, 300, $"{what}: the retried load to start");
            h.Host.StepUntil(() => controller.gamePlaying || (controller.LoadError is not null && DialogTestProbe.IsErrorDialogShown(h.Runtime)), 2400, $"{what}: the retried load to end");

            Assert.True(controller.gamePlaying, $"{what}: Retry did not open the original: {controller.LoadError}");
        }
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"colors\":[]}")]
    [InlineData("{\"colors\":[{\"index\":1,\"r\":10,\"g\":10,\"b\":10,\"regions\":[]}]}")]
    public void PictureDownload_PieceWithNothingToPaint_IsDamaged_NotAFinishedPicture(string piece)
    {
        // Such a piece once opened as finished, entered the finished set and was kept, so Retry never mended it.
        using var h = new ColoringHarness();
        var picture = new GridPicture(642, 2, 4, 3, 3);
        var data = h.Serve(picture);
        var original = h.ServedFile("pictures/642/piece");
        h.ServeFile("pictures/642/piece", DamagedFiles.Gzip(piece));

        var controller = h.Open(data);

        Assert.Equal(GameController.MESSAGE_PICTURE_DAMAGED, controller.LoadError);
        Assert.False(controller.pictureCompleted);
        Assert.False(Chromavelle.Game.Picture.GlobalData.IsGameFinished(642));
        h.ServeFile("pictures/642/piece", original);
        h.Host.RunFor(0.5);
        DialogTestProbe.ClickErrorDialogButton(h.Runtime);
        h.Host.StepUntil(() => controller.gamePlaying, 2400, "play after Retry");
    }
}
