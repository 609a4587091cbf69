namespace Chromavelle.Engine.UI;

/// <summary>Padding on the four sides of a layout group, in local units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}
