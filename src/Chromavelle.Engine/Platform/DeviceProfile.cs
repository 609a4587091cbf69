namespace Chromavelle.Engine.Platform;

/// <summary>
/// A device the desktop window imitates: its logical pixel size, density and the safe-area insets
/// (pixels cut off by notches and bars, measured on the logical size).
/// </summary>
public sealed record DeviceProfile(string Name, int Width, int Height, float Dpi, int SafeTop = 0, int SafeBottom = 0, int SafeLeft = 0, int SafeRight = 0)
{
    public static DeviceProfile Phone { get; } = new("phone", 1080, 1920, 420f);

    public static DeviceProfile Tablet { get; } = new("tablet", 1536, 2048, 264f);

    /// <summary>A tall phone with a camera notch at the top and a gesture bar at the bottom.</summary>
    public static DeviceProfile NotchedPhone { get; } = new("phone-notch", 1080, 2340, 420f, SafeTop: 132, SafeBottom: 48);

    public bool IsTablet => Name == Tablet.Name;

    public static bool TryGet(string name, out DeviceProfile profile)
    {
        switch (name.ToLowerInvariant())
        {
            case "phone":
                profile = Phone;
                return true;
            case "tablet":
                profile = Tablet;
                return true;
            case "phone-notch":
                profile = NotchedPhone;
                return true;
            default:
                profile = Phone;
                return false;
        }
    }
}
