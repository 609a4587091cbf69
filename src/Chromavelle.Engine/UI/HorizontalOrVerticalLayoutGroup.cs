/*
 * Implements rows and columns with one algorithm that works in "along" and "across" lengths and
 * turns them back into x and y only at the end. Measuring sums the children along the axis and
 * takes the largest across it. Arranging repeats that sum to find the spare room, then walks the
 * children with a running position. Both get each child's size from ChildSize, so the measured
 * size and the placement agree on what a child needs.
 */
using System.Numerics;
using Chromavelle.Engine.Rendering;

namespace Chromavelle.Engine.UI;

/// <summary>Places children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private readonly bool _vertical;

    protected HorizontalOrVerticalLayoutGroup(bool vertical)
    {
        _vertical = vertical;
    }

    public float Spacing { get; set; }

    /// <summary>Sets each child's width to its preferred width (and with force expand, shares spare room).</summary>
    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    /// <summary>Spreads spare room along the axis over the children, or stretches them across it.</summary>
    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    /// <summary>Places the last child first.</summary>
    public bool ReverseArrangement { get; set; }

    internal override Vector2 CalculatePreferredSize(ITextMeasurer measurer)
    {
        float along = 0;
        float across = 0;
        int count = 0;
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!LayoutUtility.IsLaidOut(child))
            {
                continue;
            }

            var size = ChildSize(child, measurer);
            along += _vertical ? size.Y : size.X;
            across = MathF.Max(across, _vertical ? size.X : size.Y);
            count++;
        }

        // Gaps lie only between children, so one child adds none and an empty group asks for its
        // padding alone.
        if (count > 1)
        {
            along += Spacing * (count - 1);
        }

        return _vertical
            ? new Vector2(across + Padding.Horizontal, along + Padding.Vertical)
            : new Vector2(along + Padding.Horizontal, across + Padding.Vertical);
    }

    internal override void Arrange(ITextMeasurer measurer)
    {
        var children = Node.Children;
        int count = 0;
        float along = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (LayoutUtility.IsLaidOut(children[i]))
            {
                var size = ChildSize(children[i], measurer);
                along += _vertical ? size.Y : size.X;
                count++;
            }
        }

        if (count == 0)
        {
            return;
        }

        along += Spacing * (count - 1);
        var rectSize = Node.Size;
        float innerAlong = _vertical ? rectSize.Y - Padding.Vertical : rectSize.X - Padding.Horizontal;
        float innerAcross = _vertical ? rectSize.X - Padding.Horizontal : rectSize.Y - Padding.Vertical;
        // Negative when the children need more than the padded inside of the node.
        float spare = innerAlong - along;
        bool expandAlong = _vertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        bool controlAlong = _vertical ? ChildControlHeight : ChildControlWidth;
        bool expandAcross = _vertical ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool controlAcross = _vertical ? ChildControlWidth : ChildControlHeight;
        float alignAlong = _vertical ? AlignY : AlignX;
        float alignAcross = _vertical ? AlignX : AlignY;

        // Only positive spare room is shared out; children are not shrunk to fit. With 380 inside
        // and three children of 100 at spacing 10, 60 is spare and each slot grows by 20.
        float extraPerChild = expandAlong && spare > 0 ? spare / count : 0;
        // Once the slots have taken the spare room nothing is left to align, so the row starts at
        // the padding. Otherwise alignment shifts the whole row, and on overflow a spare of -40
        // starts centred children 20 before the padding edge.
        float pos = (_vertical ? Padding.Top : Padding.Left) + (extraPerChild > 0 ? 0 : spare * alignAlong);
        for (int k = 0; k < children.Count; k++)
        {
            // Reversal only changes the order of the walk; the node's child list stays as it is.
            var child = children[ReverseArrangement ? children.Count - 1 - k : k];
            if (!LayoutUtility.IsLaidOut(child))
            {
                continue;
            }

            // Read before PlaceChild overwrites this child's size, so it matches the value summed
            // above.
            var size = ChildSize(child, measurer);
            float sizeAlong = _vertical ? size.Y : size.X;
            float sizeAcross = _vertical ? size.X : size.Y;
            float slot = sizeAlong + extraPerChild;
            float offsetInSlot = 0;
            // A controlled child fills its slot, so one of 100 becomes 120 in the example above.
            // An uncontrolled one keeps 100 and moves inside the slot by the alignment, 10 when
            // centred.
            if (controlAlong)
            {
                sizeAlong = slot;
            }
            else
            {
                offsetInSlot = (slot - sizeAlong) * alignAlong;
            }

            // Stretching across needs both flags; force expand alone leaves the child's size
            // unchanged on this axis.
            if (controlAcross && expandAcross)
            {
                sizeAcross = innerAcross;
            }

            float across = (_vertical ? Padding.Left : Padding.Top) + ((innerAcross - sizeAcross) * alignAcross);
            if (_vertical)
            {
                PlaceChild(child, across, pos + offsetInSlot, new Vector2(sizeAcross, sizeAlong));
            }
            else
            {
                PlaceChild(child, pos + offsetInSlot, across, new Vector2(sizeAlong, sizeAcross));
            }

            pos += slot + Spacing;
        }
    }

    /// <summary>
    /// Takes the preferred size on each controlled axis and the child's current size on the other.
    /// With neither axis controlled it returns early, which spares measuring the child's content.
    /// </summary>
    private Vector2 ChildSize(Scenes.Node child, ITextMeasurer measurer)
    {
        bool controlW = ChildControlWidth;
        bool controlH = ChildControlHeight;
        if (!controlW && !controlH)
        {
            return child.Size;
        }

        var preferred = LayoutUtility.GetPreferredSize(child, measurer);
        var current = child.Size;
        return new Vector2(controlW ? preferred.X : current.X, controlH ? preferred.Y : current.Y);
    }
}
