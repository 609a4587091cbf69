/*
 * Builds the preparation screen as two overlapping panels under one controller node: progress,
 * visible at first, and error, inactive at first. Build creates the controller before the panels,
 * then gives it the texts, image, bar and panels it has to update, and connects the error buttons
 * to its Retry and ContinueWithoutPictures. Label and Button place elements by their offset from
 * the parent's centre, with positive y upwards. Apart from the anchored bar fill, the layout is
 * fixed numbers, so moving one element means checking its neighbours.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Preparation;

namespace Chromavelle.Game.Screens;

/// <summary>
/// The screen shown while the sample catalogue is prepared (scene 2): a title, the last picture drawn with its
/// name, a progress bar with the percentage and the current step; on a failure, the message with Retry and a way on
/// without pictures.
/// </summary>
public static class PreparationScreen
{
    public const int SceneIndex = 2;
    public const string SceneName = "Preparation";
    public const float BarWidth = 800f;
    public const float BarHeight = 36f;
    public const float PreviewSize = 600f;

    public static PreparationController Build(Scene scene, ICataloguePreparation preparation, LaunchRequest launch)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(preparation);
        ArgumentNullException.ThrowIfNull(launch);
        var root = scene.CreateRoot("Canvas");
        root.AddComponent<UiCanvas>().ReferenceWidth = ScreenParts.ReferenceWidth(scene);
        root.AddComponent<CanvasScaleController>();
        var backdrop = root.CreateChild("Backdrop");
        backdrop.Stretch();
        backdrop.AddComponent<Image>().Color = HomeScreen.Backdrop;

        var node = root.CreateChild("Preparation");
        node.Stretch();
        var controller = node.AddComponent<PreparationController>();
        // The preparation, the launch request and the full bar width are handed over here, the
        // visual parts further down as they are created.
        controller.Preparation = preparation;
        controller.Launch = launch;
        controller.BarWidth = BarWidth;

        var progress = node.CreateChild("Progress");
        progress.Stretch();
        Label(progress, "Title", "Preparing the sample pictures", 60f, new Vector2(0f, 620f), new Vector2(1000f, 100f));
        var preview = progress.CreateChild("Preview");
        // Spans y from 480 down to -120. The picture name below it starts at -135, so a larger
        // PreviewSize would soon run into that label.
        preview.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), new Vector2(PreviewSize, PreviewSize));
        var previewImage = preview.AddComponent<Image>();
        // Shows as a plain grey square as long as no picture has been set.
        previewImage.Color = new Color(0.88f, 0.88f, 0.9f, 1f);
        previewImage.PreserveAspect = true;
        previewImage.RaycastTarget = false;
        controller.Preview = previewImage;
        controller.PictureText = Label(progress, "Picture", "", 46f, new Vector2(0f, -170f), new Vector2(1000f, 70f));

        var track = progress.CreateChild("Bar");
        track.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -270f), new Vector2(BarWidth, BarHeight));
        track.AddComponent<Image>().Color = new Color(0.85f, 0.85f, 0.88f, 1f);
        var fill = track.CreateChild("Fill");
        // Tied to the left edge over the full bar height, with the pivot on the left, so a growing
        // width extends the fill to the right only. It starts at width 0; 400 of the 800 units
        // would be half full.
        fill.AnchorMin = new Vector2(0f, 0f);
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.Pivot = new Vector2(0f, 0.5f);
        fill.SizeDelta = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        fill.AddComponent<Image>().Color = HomeScreen.Accent;
        controller.BarFill = fill;
        controller.PercentText = Label(progress, "Percent", "0%", 44f, new Vector2(0f, -350f), new Vector2(400f, 70f));
        controller.StepText = Label(progress, "Step", "", 38f, new Vector2(0f, -430f), new Vector2(1000f, 70f));
        controller.ProgressPanel = progress;

        // Occupies the same area as the progress panel, so the two are meant to be shown one at a
        // time.
        var error = node.CreateChild("Error");
        error.Stretch();
        Label(error, "Title", "The sample pictures could not be prepared", 52f, new Vector2(0f, 420f), new Vector2(1000f, 160f));
        // Spans y from 320 down to -200, between the title, which ends at 340, and the Retry
        // button, which starts at -270. Long messages read from the top left.
        var message = Label(error, "Message", "", 34f, new Vector2(0f, 60f), new Vector2(960f, 520f));
        message.Align = TextAlign.UpperLeft;
        controller.ErrorText = message;
        Button(error, "ButtonRetry", "Retry", new Vector2(0f, -330f), HomeScreen.Accent, Color.White).OnClick += controller.Retry;
        Button(error, "ButtonContinue", "Start without pictures", new Vector2(0f, -480f), new Color(0.85f, 0.85f, 0.88f, 1f), HomeScreen.Ink)
            .OnClick += controller.ContinueWithoutPictures;
        controller.ErrorPanel = error;
        // Switched off last, once its children and the controller's references to them are
        // complete.
        error.SetActive(false);
        return controller;
    }

    /// <summary>
    /// Creates a text centred at the given offset from the parent's middle. It ignores touches, so
    /// a label on a button does not take the tap from the button's image.
    /// </summary>
    private static Text Label(Node parent, string name, string value, float size, Vector2 position, Vector2 box)
    {
        var node = parent.CreateChild(name);
        node.Place(new Vector2(0.5f, 0.5f), position, box);
        var text = node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = HomeScreen.Ink;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Builds a 640 × 120 button whose coloured image is its touch area. The title box is 620 ×
    /// 110, leaving a margin of 10 units at each side and 5 above and below. Callers attach the
    /// click handler to the returned button.
    /// </summary>
    private static Button Button(Node parent, string name, string title, Vector2 position, Color color, Color ink)
    {
        var node = parent.CreateChild(name);
        node.Place(new Vector2(0.5f, 0.5f), position, new Vector2(640f, 120f));
        var image = node.AddComponent<Image>();
        image.Color = color;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(node, "Title", title, 46f, Vector2.Zero, new Vector2(620f, 110f));
        // Label uses the standard ink colour, so the button's own colour is set afterwards, such
        // as white on the accent colour.
        label.Color = ink;
        return button;
    }
}
