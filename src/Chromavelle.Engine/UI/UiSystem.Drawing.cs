/*
 * Turns a node tree into draw commands by a depth-first walk. BuildDrawList starts it at each root
 * with alpha 1, and a node adds its own graphics before its children, so children and later
 * siblings land on top.
 */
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
                // A 0.5 group under a 0.5 group gives 0.25, or 0.5 if it ignores its parents.
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            }
        }

        // Only the node's own graphics are skipped at zero; a group further down may ignore its
        // parents and be visible.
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
            // Pushed after the node's own graphics, so it clips only the children.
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
}
