using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Home;

/// <summary>
/// Builds the continue/replay panel: a dimming blocker that dismisses the panel when touched, and the panel
/// itself, resting just below the parent's bottom edge, with its two buttons.
/// </summary>
public static class ContinuePanelBuilder
{
    public const string BlockerName = "PanelContinueBlockTouch";
    public const string PanelName = "PanelContinue";
    public const string ContinueButtonName = "ButtonContinue";
    public const string ReplayButtonName = "ButtonReplay";

    /// <summary>Height of the panel; only the top <see cref="PanelContinueController.moveDistance"/> units show.</summary>
    public const float PanelHeight = 700f;

    private static readonly Color s_dim = new(0f, 0f, 0f, 0.45f);
    private static readonly Color s_panel = new(1f, 1f, 1f, 1f);
    private static readonly Color s_ink = new(0.2f, 0.2f, 0.25f, 1f);
    private static readonly Color s_continue = new(0.27f, 0.62f, 0.95f, 1f);
    private static readonly Color s_replay = new(0.9f, 0.9f, 0.92f, 1f);

    /// <summary>
    /// Adds the blocker and the panel to <paramref name="parent"/> (a full-screen node), in that order, so the
    /// panel draws over the blocker. The blocker starts hidden; <paramref name="onPlayGame"/> leaves for the
    /// coloring screen once a button has set the replay flag.
    /// </summary>
    public static PanelContinueController BuildContinuePanel(Node parent, Action? onPlayGame = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var blocker = parent.CreateChild(BlockerName);
        blocker.Stretch();
        blocker.AddComponent<Image>().Color = s_dim;
        var dismiss = blocker.AddComponent<Button>();
        dismiss.PressedTint = Color.White;
        blocker.SetActive(false);

        var panel = parent.CreateChild(PanelName);
        panel.AnchorMin = new Vector2(0f, 0f);
        panel.AnchorMax = new Vector2(1f, 0f);
        panel.Pivot = new Vector2(0.5f, 1f);
        panel.SizeDelta = new Vector2(0f, PanelHeight);
        panel.AnchoredPosition = Vector2.Zero;
        panel.AddComponent<Image>().Color = s_panel;

        var controller = panel.AddComponent<PanelContinueController>();
        controller.panelBlockTouch = blocker;
        controller.onPlayGame = onPlayGame;
        dismiss.OnClick += controller.OnCancel;

        // The buttons sit in the top part, the one that slides into view.
        var title = panel.CreateChild("Title");
        title.AnchorMin = new Vector2(0f, 1f);
        title.AnchorMax = new Vector2(1f, 1f);
        title.Pivot = new Vector2(0.5f, 1f);
        title.SizeDelta = new Vector2(0f, 90f);
        title.AnchoredPosition = new Vector2(0f, -20f);
        AddText(title, "You have started this picture", 46f);

        var continueButton = AddButton(panel, ContinueButtonName, "Continue", s_continue, Color.White, -250f);
        continueButton.OnClick += controller.OnButtonContinueClicked;
        var replayButton = AddButton(panel, ReplayButtonName, "Start again", s_replay, s_ink, 250f);
        replayButton.OnClick += controller.OnButtonReplayClicked;
        return controller;
    }

    private static Button AddButton(Node panel, string name, string label, Color fill, Color ink, float x)
    {
        var node = panel.CreateChild(name);
        node.Place(new Vector2(0.5f, 1f), new Vector2(x, -190f), new Vector2(440f, 130f));
        node.AddComponent<Image>().Color = fill;
        var button = node.AddComponent<Button>();
        NormalButtonController.AddTo(node);
        var labelNode = node.CreateChild("Label");
        labelNode.Stretch();
        var text = AddText(labelNode, label, 50f);
        text.Color = ink;
        return button;
    }

    private static Text AddText(Node node, string value, float size)
    {
        var text = node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = s_ink;
        text.Align = TextAlign.MiddleCenter;
        text.Wrap = false;
        text.RaycastTarget = false;
        return text;
    }
}
