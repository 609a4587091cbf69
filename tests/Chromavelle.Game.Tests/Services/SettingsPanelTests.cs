/*
 * Checks how SettingsController draws its state on a small hand-made panel: toggle sprites, the
 * highlight button and the tinting of the colour choices. BuildPanel assigns marker sprites and
 * bare image nodes to the controller's fields, and the test then steps a frame so that the
 * controller refreshes the images. Handlers are called directly, and the images are compared with
 * the markers.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Tests.Services;

[Collection(StaticInstancesCollection.Name)]
public sealed class SettingsPanelTests
{
    /// <summary>
    /// The four sprites look alike and are told apart by reference, which is why the tests use
    /// Assert.Same.
    /// </summary>
    private static readonly Sprite s_on = Sprite.Create(new Texture2D(2, 2));
    private static readonly Sprite s_off = Sprite.Create(new Texture2D(2, 2));
    private static readonly Sprite s_circle = Sprite.Create(new Texture2D(2, 2));
    private static readonly Sprite s_pattern = Sprite.Create(new Texture2D(2, 2));

    [Fact]
    public void UpdateUIOnLoad_FreshInstall_TogglesShowValuesAndHighlightIsWhitePattern()
    {
        using var rig = new TestRig();
        var (settings, _) = BuildPanel(rig);
        rig.Step();

        Assert.Same(s_on, ImageOf(settings.buttonEnableSound).Sprite);
        Assert.Same(s_on, ImageOf(settings.buttonEnableMusic).Sprite);
        Assert.Same(s_on, ImageOf(settings.buttonShowNumber).Sprite);
        Assert.Same(s_on, ImageOf(settings.buttonAutoSwitch).Sprite);
        Assert.Same(s_off, ImageOf(settings.buttonHideColored).Sprite);
        // The refresh on load leaves the promotion image as it was built, without a sprite.
        Assert.Null(ImageOf(settings.buttonPromotion).Sprite);
        // The default third choice shows the pattern sprite, and white leaves its own colours
        // unchanged.
        Assert.Same(s_pattern, ImageOf(settings.buttonHighlight).Sprite);
        Assert.Equal(Color.White, ImageOf(settings.buttonHighlight).Color);
    }

    [Fact]
    public void OnButtonColorClicked_PlainChoice_HighlightShowsTintedCircleAndToggleImageFollows()
    {
        using var rig = new TestRig();
        var (settings, _) = BuildPanel(rig);
        rig.Step();

        settings.OnButtonColorClicked(1);
        settings.OnButtonHideColoredClicked();

        // Index 1 is a plain choice, so the circle replaces the pattern and takes the tint of
        // color2.
        Assert.Same(s_circle, ImageOf(settings.buttonHighlight).Sprite);
        Assert.Equal(settings.color2, ImageOf(settings.buttonHighlight).Color);
        Assert.Equal(1, rig.Preferences.GetInt(SettingsController.SETTING_SELECTED_COLOR, 9));
        Assert.Same(s_on, ImageOf(settings.buttonHideColored).Sprite);
    }

    [Fact]
    public void OnButtonSelectColorClicked_SecondOpen_DoesNotTintTheChoicesAgain()
    {
        using var rig = new TestRig();
        var (settings, _) = BuildPanel(rig);
        rig.Step();

        settings.OnButtonSelectColorClicked();
        Assert.Equal(settings.color1, ImageOf(settings.buttonColor1).Color);
        Assert.Same(s_pattern, ImageOf(settings.buttonColor3).Sprite);
        settings.OnButtonCancelSelectColorClick();
        // Black acts as a marker: if the second open tinted the choices again, it would be
        // overwritten with color1.
        ImageOf(settings.buttonColor1).Color = Color.Black;
        settings.OnButtonSelectColorClicked();

        Assert.Equal(Color.Black, ImageOf(settings.buttonColor1).Color);
        // The first open clears this flag, and later opens then skip the tinting.
        Assert.False(settings.isFirstLoad);
    }

    private static Image ImageOf(Node? node) => node!.GetComponent<Image>()!;

    private static (SettingsController Settings, Node Root) BuildPanel(TestRig rig)
    {
        var root = rig.CreateCanvas("Settings");
        Node Button(string name)
        {
            var n = root.CreateChild(name);
            n.AddComponent<Image>();
            return n;
        }

        var settings = root.AddComponent<SettingsController>();
        // The fields are filled after AddComponent, so the refresh has to come later. Callers step
        // a frame once this method has returned.
        settings.updateUIOnLoad = true;
        settings.buttonEnable = s_on;
        settings.buttonDisable = s_off;
        settings.circle = s_circle;
        settings.pattern = s_pattern;
        settings.buttonEnableSound = Button("Sound");
        settings.buttonEnableMusic = Button("Music");
        settings.buttonShowNumber = Button("Number");
        settings.buttonAutoSwitch = Button("AutoSwitch");
        settings.buttonHideColored = Button("HideColored");
        settings.buttonPromotion = Button("Promotion");
        settings.buttonHighlight = Button("Highlight");
        settings.buttonColor1 = Button("Color1");
        settings.buttonColor2 = Button("Color2");
        settings.buttonColor3 = Button("Color3");
        return (settings, root);
    }
}
