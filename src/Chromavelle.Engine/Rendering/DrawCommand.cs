using System.Numerics;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Engine.Rendering;

/// <summary>
/// One thing to draw, in screen pixels with the origin at the bottom-left and y up.
/// A quad's corners are given explicitly so that rotation and scale need no further maths in the renderer.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;

    /// <summary>Quad corners: bottom-left, bottom-right, top-right, top-left.</summary>
    public Vector2 P0;
    public Vector2 P1;
    public Vector2 P2;
    public Vector2 P3;

    /// <summary>Texture coordinates 0..1 of the bottom-left and top-right corners (v = 0 is the texture's row 0).</summary>
    public Vector2 Uv0;
    public Vector2 Uv1;

    public Texture2D? Texture;

    public Material? Material;

    /// <summary>Tint with every enclosing group's alpha already multiplied in.</summary>
    public Color Color;

    /// <summary>Text: the string, its size in screen pixels, and its box (axis-aligned, screen pixels).</summary>
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public bool Wrap;

    /// <summary>Text box, arc bounds or clip rectangle: x, y (bottom-left), width, height in screen pixels.</summary>
    public Vector4 Clip;

    /// <summary>Arc: centre, outer and inner radius in pixels, start angle and sweep in degrees (counter-clockwise from +x).</summary>
    public Vector2 Center;
    public float OuterRadius;
    public float InnerRadius;
    public float StartAngle;
    public float Sweep;
}
