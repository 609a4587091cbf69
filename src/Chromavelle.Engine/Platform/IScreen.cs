namespace Chromavelle.Engine.Platform;

public interface IScreen
{
    /// <summary>Width of the drawing surface in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Density in dots per inch.</summary>
    float Dpi { get; }

    /// <summary>The safe area in pixels, origin at the bottom-left like every screen position.</summary>
    SafeArea SafeArea { get; }
}
