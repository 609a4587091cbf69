using System.Numerics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>Places the node's active children; switch it off (<see cref="Component.Enabled"/>) to place them by hand.</summary>
public abstract class LayoutGroup : Component
{
    public RectOffset Padding { get; set; }

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAlign ChildAlignment { get; set; } = TextAlign.UpperLeft;

    /// <summary>Computes the content size the group would need for its children.</summary>
    internal abstract Vector2 CalculatePreferredSize(ITextMeasurer measurer);

    /// <summary>Positions (and, where the group controls them, sizes) the children.</summary>
    internal abstract void Arrange(ITextMeasurer measurer);

    /// <summary>0 for left, 0.5 for centre, 1 for right.</summary>
    protected float AlignX => ((int)ChildAlignment & 0x0F) * 0.5f;

    /// <summary>0 for top, 0.5 for middle, 1 for bottom.</summary>
    protected float AlignY => (((int)ChildAlignment >> 4) & 0x0F) * 0.5f;

    /// <summary>Puts a child's left edge <paramref name="left"/> units from the group's left edge and its top edge <paramref name="top"/> below the top.</summary>
    protected static void PlaceChild(Node child, float left, float top, Vector2 size)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(left + (size.X * pivot.X), -(top + (size.Y * (1 - pivot.Y))));
    }
}
