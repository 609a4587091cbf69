using System.Numerics;

namespace Chromavelle.Engine.Automation;

/// <summary>Turns a picture pixel into the screen point where a tap reaches it.</summary>
public interface ITextureTapMapper
{
    /// <summary>
    /// Screen point (pixels, origin bottom-left) over texture pixel (<paramref name="x"/>, <paramref name="y"/>)
    /// (row 0 at the bottom), or null when that pixel is not on screen.
    /// </summary>
    Vector2? TextureToScreen(float x, float y);
}
