/*
 * Checks that a DeviceScreen has its profile's size and density, and that a smaller window scales
 * density and insets so that the simulated device keeps its physical size.
 */
using Chromavelle.Engine.Platform;

namespace Chromavelle.Engine.Tests.Platform;

public class DeviceScreenTests
{
    [Fact]
    public void NativeSize_HasTheProfilesDensityAndFullSafeArea()
    {
        var screen = new DeviceScreen(DeviceProfile.Tablet);

        Assert.Equal((1536, 2048, 264f), (screen.Width, screen.Height, screen.Dpi));
        Assert.Equal(new SafeArea(0, 0, 1536, 2048), screen.SafeArea);
    }

    [Fact]
    public void SmallerWindow_ScalesDensityAndInsets_SoThePhysicalSizeStays()
    {
        var profile = DeviceProfile.Phone with { SafeTop = 100, SafeBottom = 40 };
        var native = new DeviceScreen(profile);
        var window = new DeviceScreen(profile, 540, 960);

        // The window is at half scale, so the density is half the profile's, and the insets go
        // from 100 to 50 and from 40 to 20. That leaves a safe height of 960 - 20 - 50 = 890.
        Assert.Equal(210f, window.Dpi);
        Assert.Equal(native.DiagonalInches, window.DiagonalInches, 3);

        // y-up: the bottom inset is the safe area's y; the top inset trims its height.
        Assert.Equal(new SafeArea(0, 20, 540, 960 - 20 - 50), window.SafeArea);
        Assert.Equal((50f, 20f), (window.SafeArea.TopInset(window.Height), window.SafeArea.BottomInset));
    }
}
