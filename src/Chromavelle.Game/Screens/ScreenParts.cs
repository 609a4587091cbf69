using System.Numerics;
using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Screens;

/// <summary>The overlays every screen carries: the touch-blocking cover and the dialog manager with its dialogs.</summary>
public static class ScreenParts
{
    private static readonly Color s_ink = new(0.2f, 0.2f, 0.25f, 1f);

    /// <summary>The canvas width in units: 1536 on tablets, 1080 on phones.</summary>
    public static float ReferenceWidth(Scene scene) =>
        Picture.Util.IsTablet(scene.Runtime.Services.Screen) ? UiCanvas.TabletReferenceWidth : UiCanvas.PhoneReferenceWidth;

    /// <summary>
    /// The top and bottom safe-area insets in canvas units of <paramref name="referenceWidth"/>. Screen positions are
    /// y-up, so the safe area's y is the bottom inset and the top inset is what its top edge leaves of the height.
    /// </summary>
    public static (float Top, float Bottom) SafeAreaPaddings(IScreen screen, float referenceWidth)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (screen.Width <= 0)
        {
            return (0f, 0f);
        }

        var safe = screen.SafeArea;
        float k = referenceWidth / screen.Width;
        return (safe.TopInset(screen.Height) * k, safe.BottomInset * k);
    }

    /// <summary>
    /// A full-screen cover, opaque and taking every touch from the screen's first frame, so a screen still being
    /// built is never seen or touched; the screen fades it out once its content is ready.
    /// </summary>
    public static PanelBlockTouchController BuildCover(Node root, Color color)
    {
        var node = Stretched(root, "PanelBlockTouch");
        node.AddComponent<Image>().Color = color;
        var group = node.AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        group.BlocksRaycasts = true;
        group.Interactable = true;
        return node.AddComponent<PanelBlockTouchController>();
    }

    /// <summary>
    /// The screen's dialogs. When <paramref name="onLeave"/> is given, the error dialog gets a second button beside
    /// its action that leaves the screen, so a picture that cannot be loaded never traps the user.
    /// </summary>
    public static DialogManager BuildDialogs(Node root, Action? onLeave = null)
    {
        var manager = DialogPrefabBuilder.Build(root);
        if (onLeave is not null && manager.errorDialog is { } error)
        {
            if (error.Find("ButtonAction") is { } action)
            {
                action.Place(new Vector2(0.5f, 0f), new Vector2(190f, 110f), new Vector2(340f, 120f));
            }

            var leave = error.CreateChild("ButtonLeave");
            leave.Place(new Vector2(0.5f, 0f), new Vector2(-190f, 110f), new Vector2(340f, 120f));
            leave.AddComponent<Image>().Color = new Color(0.85f, 0.85f, 0.88f, 1f);
            leave.AddComponent<Button>().OnClick += onLeave;
            var title = leave.CreateChild("Title");
            title.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 110f));
            var text = title.AddComponent<Text>();
            text.Value = "Back";
            text.FontSize = 48f;
            text.Color = s_ink;
            text.RaycastTarget = false;
        }

        return manager;
    }

    /// <summary>True while the error dialog is up, for tests and state dumps.</summary>
    public static bool IsErrorDialogShown(DialogManager? manager) =>
        manager?.errorDialog?.GetComponent<StateAnimator>() is { } a && a.GetInteger(DialogManager.DialogStateParameter) == DialogManager.StateShown;

    private static Node Stretched(Node parent, string name)
    {
        var node = parent.CreateChild(name);
        node.Stretch();
        return node;
    }
}
