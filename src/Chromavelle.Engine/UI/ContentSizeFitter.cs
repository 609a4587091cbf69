/*
 * Replaces the node's size, axis by axis, with the minimum or preferred size that LayoutUtility
 * reports.
 */
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>Sizes its node to what the content wants (a layout group's children, a text, a picture).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    internal void Apply(ITextMeasurer measurer)
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained)
        {
            return;
        }

        var preferred = LayoutUtility.GetPreferredSize(Node, measurer, ignoreFitter: true);
        var min = LayoutUtility.GetMinSize(Node);
        // Starting from the current size preserves an unconstrained axis: 100 by 40, preferred 160
        // by 60, with only HorizontalFit at PreferredSize, becomes 160 by 40.
        var size = Node.Size;
        if (HorizontalFit != FitMode.Unconstrained)
        {
            // Unconstrained is already excluded here, so the other branch means MinSize.
            size.X = HorizontalFit == FitMode.PreferredSize ? preferred.X : min.X;
        }

        if (VerticalFit != FitMode.Unconstrained)
        {
            size.Y = VerticalFit == FitMode.PreferredSize ? preferred.Y : min.Y;
        }

        Node.Size = size;
    }
}
