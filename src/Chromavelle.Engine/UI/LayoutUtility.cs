using System.Numerics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>What size a node asks for in layout.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The preferred size: a layout element's override, else a layout group's content, else a graphic's own size,
    /// else the node's current size.
    /// </summary>
    public static Vector2 GetPreferredSize(Node node, ITextMeasurer measurer, bool ignoreFitter = false)
    {
        Vector2 size = node.Size;
        bool found = false;
        if (EnabledLayoutGroup(node) is { IsActiveAndEnabled: true } group)
        {
            size = group.CalculatePreferredSize(measurer);
            found = true;
        }

        if (!found)
        {
            var components = node.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { IsDestroyed: false, Enabled: true } g && g.TryGetPreferredSize(measurer, out var s))
                {
                    size = s;
                    found = true;
                    break;
                }
            }
        }

        if (!ignoreFitter && node.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter)
        {
            var current = node.Size;
            if (fitter.HorizontalFit == FitMode.Unconstrained)
            {
                size.X = current.X;
            }

            if (fitter.VerticalFit == FitMode.Unconstrained)
            {
                size.Y = current.Y;
            }
        }

        if (node.GetComponent<LayoutElement>() is { IsDestroyed: false, Enabled: true } element)
        {
            if (element.PreferredWidth >= 0)
            {
                size.X = element.PreferredWidth;
            }

            if (element.PreferredHeight >= 0)
            {
                size.Y = element.PreferredHeight;
            }

            if (element.MinWidth >= 0)
            {
                size.X = MathF.Max(size.X, element.MinWidth);
            }

            if (element.MinHeight >= 0)
            {
                size.Y = MathF.Max(size.Y, element.MinHeight);
            }
        }

        return size;
    }

    public static Vector2 GetMinSize(Node node)
    {
        if (node.GetComponent<LayoutElement>() is { IsDestroyed: false, Enabled: true } element)
        {
            return new Vector2(MathF.Max(0, element.MinWidth), MathF.Max(0, element.MinHeight));
        }

        return Vector2.Zero;
    }

    /// <summary>Whether a child takes part in its parent's layout group.</summary>
    public static bool IsLaidOut(Node child) =>
        child.ActiveSelf && !child.IsDestroyed && child.GetComponent<LayoutElement>() is not { IgnoreLayout: true, Enabled: true };

    /// <summary>
    /// The node's first switched-on layout group: a node may carry several (a row for one window shape, a grid for
    /// another) with one on at a time.
    /// </summary>
    public static LayoutGroup? EnabledLayoutGroup(Node node)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup { IsDestroyed: false, Enabled: true } group)
            {
                return group;
            }
        }

        return null;
    }
}
