namespace Chromavelle.Engine.Platform;

/// <summary>
/// The screen of a device profile shown at some pixel size. A smaller window shows the same physical device,
/// so the density and the safe-area insets scale with the window.
/// </summary>
public sealed class DeviceScreen : IScreen
{
    public DeviceScreen(DeviceProfile profile, int width = 0, int height = 0)
    {
        Profile = profile;
        Resize(width > 0 ? width : profile.Width, height > 0 ? height : profile.Height);
    }

    public DeviceProfile Profile { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public float Dpi { get; private set; }

    public SafeArea SafeArea { get; private set; }

    /// <summary>Diagonal in inches at the current density; the same for every window size of a profile.</summary>
    public float DiagonalInches => MathF.Sqrt((Width * Width) + (Height * Height)) / Dpi;

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        float sx = width / (float)Profile.Width;
        float sy = height / (float)Profile.Height;
        Dpi = Profile.Dpi * sx;

        // Screen positions are y-up, so the bottom inset is the safe area's y.
        float left = Profile.SafeLeft * sx;
        float bottom = Profile.SafeBottom * sy;
        SafeArea = new SafeArea(left, bottom, width - left - (Profile.SafeRight * sx), height - bottom - (Profile.SafeTop * sy));
    }
}
