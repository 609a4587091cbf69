/*
 * Finds the graphic under a screen point by walking the trees in the reverse of drawing order, so
 * the first match is the topmost. Raycast refreshes the sorted roots and tries them from last to
 * first, and RaycastNode recurses. It does not run layout, so rectangles are as the last
 * UpdateLayout left them.
 */
using System.Numerics;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>The topmost graphic that accepts pointers at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        CollectRoots();
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(_roots[i], screenPoint, allowed: true);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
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
                // A blocked subtree is still searched, because a nested group that ignores its
                // parents can allow hits again.
                allowed = group.IgnoreParentGroups ? group.BlocksRaycasts : allowed && group.BlocksRaycasts;
            }
        }

        var children = node.Children;
        // Outside a clipper its children are cut off and cannot be hit, but its own graphics are
        // still tested below.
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

        // Last component first, because DrawNode draws it on top.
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
