namespace Chromavelle.Engine.Platform;

/// <summary>The part of the screen no notch or bar covers, in pixels, origin at the bottom-left like every screen position.</summary>
public readonly record struct SafeArea(float X, float Y, float Width, float Height)
{
    /// <summary>Pixels cut off at the top of a screen <paramref name="screenHeight"/> pixels high.</summary>
    public float TopInset(float screenHeight) => screenHeight - (Y + Height);

    /// <summary>Pixels cut off at the bottom; with the origin at the bottom-left that is the y.</summary>
    public float BottomInset => Y;
}
