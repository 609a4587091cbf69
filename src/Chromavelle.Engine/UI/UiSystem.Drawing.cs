using System.Numerics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

public sealed partial class UiSystem
{
    private static void DrawNode(Node node, DrawList list, float alpha)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsDestroyed: false, Enabled: true } group)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            }
        }

        if (alpha > 0f)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { IsDestroyed: false, Enabled: true } graphic)
                {
                    graphic.Populate(list, alpha);
                }
            }
        }

        var children = node.Children;
        if (children.Count == 0)
        {
            return;
        }

        bool clip = IsClipper(node);
        if (clip)
        {
            var r = node.GetScreenRect();
            list.Add(new DrawCommand { Kind = DrawKind.PushClip, Clip = new Vector4(r.X, r.Y, r.Width, r.Height) });
        }

        for (int i = 0; i < children.Count; i++)
        {
            DrawNode(children[i], list, alpha);
        }

        if (clip)
        {
            list.Add(new DrawCommand { Kind = DrawKind.PopClip });
        }
    }

    // Back to front mirrored: children last drawn are tested first, then the node's own graphics.
    private static Graphic? RaycastNode(Node node, Vector2 point, bool allowed)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return null;
        }

        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsDestroyed: false, Enabled: true } group)
            {
                allowed = group.IgnoreParentGroups ? group.BlocksRaycasts : allowed && group.BlocksRaycasts;
            }
        }

        var children = node.Children;
        if (children.Count > 0 && (!IsClipper(node) || node.ContainsScreenPoint(point)))
        {
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var hit = RaycastNode(children[i], point, allowed);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }

        if (!allowed)
        {
            return null;
        }

        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { IsDestroyed: false, Enabled: true, RaycastTarget: true } graphic && graphic.HitTest(point))
            {
                return graphic;
            }
        }

        return null;
    }
}
