/*
 * Checks the host's small decision functions: display detection, window sizing and the key table.
 * Environment lookups and the connection attempt are passed in as delegates, so the display cases
 * run from a dictionary and don't depend on the machine. The sizing tests give plain numbers to
 * DesktopHost, and the key tests read KeyMap in both directions, from engine key to raylib key and
 * back through Pairs.
 */
using Chromavelle.Desktop.Input;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Platform;
using Raylib_cs;

namespace Chromavelle.Desktop.Tests;

public sealed class HostBasicsTests
{
    /// <summary>
    /// One usable variable is enough. The last row shows that empty and whitespace-only values
    /// count as unset, just like null.
    /// </summary>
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

    /// <summary>
    /// The connection attempt has three outcomes: true for connected, false for refused, and null,
    /// which must lead to the message naming libX11.so.6. A null expectation means no problem is
    /// reported.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-0", true, "XWayland")]
    [InlineData(":7", null, false, "Cannot connect to the X display ':7'")]
    [InlineData(":7", null, null, "libX11.so.6")]
    [InlineData(":7", "wayland-0", true, null)]
    public void FindProblem_Display_NamesWhatIsMissing(string? display, string? wayland, bool? connects, string? expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // Stays null unless the connection delegate runs, so it records both whether it was called
        // and with which display name.
        string? tried = null;

        var problem = DisplayCheck.FindProblem(name => env.GetValueOrDefault(name), d =>
        {
            tried = d;
            return connects;
        });

        if (expected is null)
        {
            Assert.Null(problem);
        }
        else
        {
            Assert.Contains(expected, problem);
            Assert.Contains("--headless", problem);
        }

        // Without DISPLAY no connection may be attempted: the "wayland-0"-only row leaves this
        // null even though its delegate would answer true.
        Assert.Equal(string.IsNullOrEmpty(display) ? null : display, tried);
    }

    [Fact]
    public void DefaultWindowSize_Devices_ArePortraitAndNineHundredSixtyTall()
    {
        Assert.Equal((540, 960), DesktopHost.DefaultWindowSize(DeviceProfile.Phone));
        Assert.Equal((720, 960), DesktopHost.DefaultWindowSize(DeviceProfile.Tablet));
    }

    /// <summary>
    /// Worked example for scale 2 on a 1600-pixel-high monitor: 1920 is wanted, 90 % allows 1440,
    /// and the width follows the ratio, 540 × 1440 / 960 = 810. At 600 pixels high the limit would
    /// be 540, below the requested 960, so the size stays 540 × 960.
    /// </summary>
    [Theory]
    [InlineData(1f, 1920, 1080, 540, 960)]
    [InlineData(2f, 3840, 2160, 1080, 1920)]
    [InlineData(1.5f, 2880, 1620, 810, 1440)]

    // A small monitor with a large scale: as large as 90 % of its height allows, never smaller than asked.
    [InlineData(2f, 2560, 1600, 810, 1440)]
    [InlineData(3f, 800, 600, 540, 960)]
    public void ScaledWindowSize_ContentScale_GrowsTheWindowWithinTheMonitor(float scale, int monitorW, int monitorH, int width, int height) =>
        Assert.Equal((width, height), DesktopHost.ScaledWindowSize(540, 960, scale, monitorW, monitorH));

    [Fact]
    public void KeyMap_EveryEngineKey_HasItsOwnRaylibKey()
    {
        var seen = new HashSet<KeyboardKey>();
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            var raylib = KeyMap.ToRaylib(key);
            Assert.True(raylib != KeyboardKey.Null, $"{key} has no raylib key");
            // HashSet.Add returns false for a value already present, so the second engine key that
            // claims a raylib key fails by name.
            Assert.True(seen.Add(raylib), $"{key} shares {raylib} with another key");
        }

        // Uniqueness alone would still hold if two entries were swapped; these fixed pairs pin
        // actual assignments.
        Assert.Equal(KeyboardKey.Escape, KeyMap.ToRaylib(Key.Escape));
        Assert.Equal(KeyboardKey.Seven, KeyMap.ToRaylib(Key.D7));
        Assert.Equal(KeyboardKey.Q, KeyMap.ToRaylib(Key.Q));
    }

    [Theory]
    [InlineData(KeyboardKey.KpAdd, Key.Plus)]
    [InlineData(KeyboardKey.Equal, Key.Plus)]
    [InlineData(KeyboardKey.KpSubtract, Key.Minus)]
    [InlineData(KeyboardKey.Minus, Key.Minus)]
    [InlineData(KeyboardKey.Kp0, Key.D0)]
    [InlineData(KeyboardKey.Zero, Key.D0)]
    public void KeyMap_MainAndNumpadKeys_GiveTheSameEngineKey(KeyboardKey raylib, Key expected)
    {
        // Gathers every match instead of stopping at the first, so a raylib key listed twice, or
        // under two engine keys, fails the comparison with a single-element list.
        var engineKeys = new List<Key>();
        foreach (var (key, r) in KeyMap.Pairs)
        {
            if (r == raylib)
            {
                engineKeys.Add(key);
            }
        }

        Assert.Equal([expected], engineKeys);
    }
}
