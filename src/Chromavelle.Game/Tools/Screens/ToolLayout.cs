using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Tools.Screens;

/// <summary>What the tool screens share: colours, the page canvas and boxes placed from the top-left corner.</summary>
internal static class ToolLayout
{
    public static readonly Color Background = new(0.97f, 0.953f, 0.933f);
    public static readonly Color Ink = new(0.16f, 0.16f, 0.16f);

    /// <summary>A root canvas 1080 units wide with the page background; returns the root.</summary>
    public static Node CreateCanvas(Scene scene)
    {
        var root = scene.CreateRoot("Canvas");
        root.AddComponent(new UiCanvas { ReferenceWidth = UiCanvas.PhoneReferenceWidth });
        var background = root.CreateChild("Background");
        background.Stretch();
        background.AddComponent(new Image { Color = Background });
        return root;
    }

    public static Text AddText(Node parent, string name, (float Top, float Left, float Width, float Height) box, string value, float size, TextAlign align = TextAlign.MiddleCenter)
    {
        var node = Place(parent.CreateChild(name), box);
        return node.AddComponent(new Text { Value = value, FontSize = size, Color = Ink, Align = align });
    }

    public static Node Place(Node node, (float Top, float Left, float Width, float Height) box) =>
        node.PlaceTopLeft(box.Top, box.Left, box.Width, box.Height);
}
