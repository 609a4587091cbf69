/*
 * Checks that leaving the colouring screen, at whichever frame of the load, releases the picture's
 * textures and logs no error. One test plays a load through to count its frames, then reopens the
 * same picture once per frame, presses Escape there and holds the textures gathered on the way
 * against IsReleased. The other leaves a loaded screen whose line-art layer was taken away.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Input;
using Chromavelle.Game.Coloring;

namespace Chromavelle.Game.Tests.Coloring;

/// <summary>
/// Tests of one xUnit collection run one after another, which matters because
/// GameController.instance and TexturePool.Shared are static.
/// </summary>
[Collection(ColoringCollection.Name)]
public sealed class LeaveDuringLoadTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Escape_AtEveryFrameOfTheLoad_LogsNoErrorAndLeavesNoPictureTextureAlive(int version)
    {
        using var h = new ColoringHarness();
        var data = h.Store(new GridPicture(61, version, 4, 3, 3));
        int loadFrames = FramesToPlay(h, data);

        for (int frame = 0; frame <= loadFrames; frame++)
        {
            var textures = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
            h.StartOpen(data);
            var controller = h.Controller;
            for (int i = 0; i < frame; i++)
            {
                // Gathered before each step, since a step may replace or clear a controller field
                // and the texture it held must still be checked at the end.
                Collect(controller, textures);
                h.Host.Step();
            }

            Collect(controller, textures);
            h.Runtime.Input.Enqueue(new RawKeyEvent(Key.Escape, true));
            h.Host.Step();
            h.Runtime.Input.Enqueue(new RawKeyEvent(Key.Escape, false));
            // Further steps give work that was running when Escape arrived time to end, and catch
            // textures it assigns late.
            for (int i = 0; i < 60; i++)
            {
                Collect(controller, textures);
                h.Host.Step();
            }

            Assert.Null(GameController.instance);
            Assert.DoesNotContain(h.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
            Assert.All(textures, t => Assert.True(IsReleased(t), $"'{t.Name}' outlived the screen (left at frame {frame})."));
        }
    }

    [Fact]
    public void Leave_ScreenWithoutLineArtLayer_ReleasesTheLineArt()
    {
        using var h = new ColoringHarness();
        var data = h.Store(new GridPicture(63, 1, 4, 3, 3));
        h.StartOpen(data);
        var controller = h.Controller;
        // Cleared before the first step, so the whole load runs without the layer.
        controller.mapLayer = null;
        h.Host.StepUntil(() => controller.gamePlaying, 2000, "the picture to load");
        var lineArt = controller.lineArtTexture;
        Assert.NotNull(lineArt);

        controller.LeaveToHome();
        h.Host.Step(2);

        Assert.True(IsReleased(lineArt));
    }

    /// <summary>Gone, or back in the pool that the next picture rents from: nothing else holds it.</summary>
    internal static bool IsReleased(Texture2D texture) => texture.IsDestroyed || TexturePool.Shared.Holds(texture);

    private static int FramesToPlay(ColoringHarness h, Chromavelle.Game.Picture.GameData data)
    {
        h.StartOpen(data);
        int frames = h.Host.StepUntil(() => h.Controller.gamePlaying, 2000, "the picture to load");
        h.Controller.LeaveToHome();
        h.Host.Step(2);
        Assert.Null(GameController.instance);
        // One more than the steps to play, so the inclusive loop also leaves just after play has
        // begun.
        return frames + 1;
    }

    private static void Collect(GameController c, HashSet<Texture2D> textures)
    {
        Add(c.originMaskTexture);
        Add(c.hintFillTexture);
        Add(c.originTexture);
        Add(c.lineArtTexture);
        Add(c.mapLayer?.Sprite?.Texture);
        Add(c.fillTopImage?.Sprite?.Texture);
        Add(c.fillImage?.Sprite?.Texture);

        void Add(Texture2D? t)
        {
            if (t is not null)
            {
                textures.Add(t);
            }
        }
    }
}
