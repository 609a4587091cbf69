using Chromavelle.Desktop.Input;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Platform;
using Raylib_cs;

namespace Chromavelle.Desktop.Tests;

public sealed class HostBasicsTests
{
    [Theory]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData(":99", "wayland-0", true)]
    [InlineData(null, null, false)]
    [InlineData("", "  ", false)]
    public void HasDisplay_Environment_NeedsX11OrWayland(string? display, string? wayland, bool expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        Assert.Equal(expected, DisplayCheck.HasDisplay(name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void DefaultWindowSize_Devices_ArePortraitAndNineHundredSixtyTall()
    {
        Assert.Equal((540, 960), DesktopHost.DefaultWindowSize(DeviceProfile.Phone));
        Assert.Equal((720, 960), DesktopHost.DefaultWindowSize(DeviceProfile.Tablet));
    }

    [Fact]
    public void KeyMap_EveryEngineKey_HasItsOwnRaylibKey()
    {
        var seen = new HashSet<KeyboardKey>();
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            var raylib = KeyMap.ToRaylib(key);
            Assert.True(raylib != KeyboardKey.Null, $"{key} has no raylib key");
            Assert.True(seen.Add(raylib), $"{key} shares {raylib} with another key");
        }

        Assert.Equal(KeyboardKey.Escape, KeyMap.ToRaylib(Key.Escape));
        Assert.Equal(KeyboardKey.Seven, KeyMap.ToRaylib(Key.D7));
        Assert.Equal(KeyboardKey.Q, KeyMap.ToRaylib(Key.Q));
    }
}
