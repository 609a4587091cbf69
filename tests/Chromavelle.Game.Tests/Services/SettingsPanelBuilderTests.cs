/*
 * Checks the settings panel that SettingsPanelBuilder makes, mostly through real clicks on its
 * nodes, so layout, hit testing, wiring and SettingsController are tested together. Build puts the
 * panel on a canvas and steps one frame; a test then finds buttons by their path below the panel
 * and clicks them. Results are read from the button sprites, the preferences, the URL opener and
 * the log. The node names in the paths are therefore part of what these tests rely on, and
 * renaming a row breaks them.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Tests.Services;

/// <summary>
/// The panel's controller is reached through a static instance, so these tests must not run beside
/// others that replace it.
/// </summary>
[Collection(StaticInstancesCollection.Name)]
public sealed class SettingsPanelBuilderTests
{
    /// <summary>
    /// Each case names a button, the key it writes and the value on a fresh install. With true, the
    /// stored values go 1 to 0 to 1; with false, 0 to 1 to 0.
    /// </summary>
    [Theory]
    [InlineData("RowMusic/ButtonMusic", SettingsController.SETTING_ENABLE_MUSIC, true)]
    [InlineData("RowSound/ButtonSound", SettingsController.SETTING_ENABLE_SOUND, true)]
    [InlineData("RowShowNumber/ButtonShowNumber", SettingsController.SETTING_SHOW_NUMBER, true)]
    [InlineData("RowAutoSwitch/ButtonAutoSwitch", SettingsController.SETTING_AUTO_SWITCH, true)]
    [InlineData("RowHideColored/ButtonHideColored", SettingsController.SETTING_HIDE_COLORED, false)]
    [InlineData("RowPromotion/ButtonPromotion", SettingsController.SETTING_ENABLE_PROMOTION, true)]
    public void Toggle_ClickedTwice_StoresEachValueAndSwitchPictureFollows(string path, string key, bool initial)
    {
        using var rig = new TestRig();
        var (settings, panel) = Build(rig);
        var button = panel.Find(path)!;
        Assert.Same(initial ? SettingsSprites.SwitchOn : SettingsSprites.SwitchOff, ImageOf(button).Sprite);

        rig.Runtime.Click(button);
        // Nothing is stored before the first click, and 9 is returned for a missing key, so a 0 or
        // 1 shows that the click wrote it.
        Assert.Equal(initial ? 0 : 1, rig.Preferences.GetInt(key, 9));
        Assert.Same(initial ? SettingsSprites.SwitchOff : SettingsSprites.SwitchOn, ImageOf(button).Sprite);

        rig.Runtime.Click(button);
        Assert.Equal(initial ? 1 : 0, rig.Preferences.GetInt(key, 9));
        Assert.Same(initial ? SettingsSprites.SwitchOn : SettingsSprites.SwitchOff, ImageOf(button).Sprite);
        Assert.Same(settings, SettingsController.instance);
    }

    [Fact]
    public void Build_StoredValuesOff_SwitchesIncludingPromotionShowThem()
    {
        var prefs = new MemoryPreferences();
        // These values are the opposite of the defaults, so a switch that ignored the store would
        // show the wrong picture.
        prefs.SetInt(SettingsController.SETTING_ENABLE_PROMOTION, 0);
        prefs.SetInt(SettingsController.SETTING_ENABLE_MUSIC, 0);
        prefs.SetInt(SettingsController.SETTING_HIDE_COLORED, 1);
        prefs.SetInt(SettingsController.SETTING_SELECTED_COLOR, 0);
        using var rig = new TestRig(prefs);
        var (settings, panel) = Build(rig);

        Assert.Same(SettingsSprites.SwitchOff, ImageOf(panel.Find("RowPromotion/ButtonPromotion")).Sprite);
        Assert.Same(SettingsSprites.SwitchOff, ImageOf(panel.Find("RowMusic/ButtonMusic")).Sprite);
        Assert.Same(SettingsSprites.SwitchOn, ImageOf(panel.Find("RowHideColored/ButtonHideColored")).Sprite);
        var highlight = ImageOf(panel.Find("RowHighlight/ButtonHighlight"));
        // Index 0 is a plain colour, shown as a circle tinted with color1.
        Assert.Same(SettingsSprites.Circle, highlight.Sprite);
        Assert.Equal(settings.color1, highlight.Color);
    }

    [Fact]
    public void Picker_ChoiceClicked_ClosesStoresTheIndexAndTintsTheHighlight()
    {
        using var rig = new TestRig();
        var (settings, panel) = Build(rig);
        var picker = panel.Find(SettingsPanelBuilder.PickerName)!;
        Assert.False(picker.ActiveSelf);

        rig.Runtime.Click(panel.Find("RowHighlight/ButtonHighlight")!);
        Assert.True(picker.ActiveSelf);
        // Button names count from 1 and stored indexes from 0: the default index 2 belongs to
        // ButtonColor3, and ButtonColor2 below stores 1.
        Assert.True(picker.Find("ButtonColor3/Check")!.ActiveSelf);
        Assert.False(picker.Find("ButtonColor2/Check")!.ActiveSelf);

        rig.Runtime.Click(picker.Find("ButtonColor2")!);

        Assert.False(picker.ActiveSelf);
        // The blocker must go away together with the picker, or it would keep catching touches
        // meant for the rows.
        Assert.False(panel.Find(SettingsPanelBuilder.PickerBlockerName)!.ActiveSelf);
        Assert.Equal(1, rig.Preferences.GetInt(SettingsController.SETTING_SELECTED_COLOR, 9));
        Assert.Equal(settings.color2, settings.selectedColor);
        var highlight = ImageOf(panel.Find("RowHighlight/ButtonHighlight"));
        Assert.Same(SettingsSprites.Circle, highlight.Sprite);
        Assert.Equal(settings.color2, highlight.Color);
    }

    [Fact]
    public void Picker_BlockerClicked_ClosesWithoutStoringAnything()
    {
        using var rig = new TestRig();
        var (settings, panel) = Build(rig);
        rig.Runtime.Click(panel.Find("RowHighlight/ButtonHighlight")!);

        // Above the picker, where only the blocker is.
        rig.Runtime.Tap(new System.Numerics.Vector2(540f, 1700f));

        Assert.False(panel.Find(SettingsPanelBuilder.PickerName)!.ActiveSelf);
        // Getting the fallback back means that the key was never written, so cancelling leaves the
        // store untouched and not just unchanged in value.
        Assert.Equal(9, rig.Preferences.GetInt(SettingsController.SETTING_SELECTED_COLOR, 9));
        Assert.Equal(2, settings.selectedColorIndex);
    }

    [Fact]
    public void Picker_EscapePressed_ClosesWithoutStoringAnything()
    {
        using var rig = new TestRig();
        var (settings, panel) = Build(rig);
        rig.Runtime.Click(panel.Find("RowHighlight/ButtonHighlight")!);

        // Escape has to end in the same state as a click on the blocker: both nodes inactive,
        // nothing stored and index 2 kept.
        rig.Runtime.PressKey(Key.Escape);

        Assert.False(panel.Find(SettingsPanelBuilder.PickerName)!.ActiveSelf);
        Assert.False(panel.Find(SettingsPanelBuilder.PickerBlockerName)!.ActiveSelf);
        Assert.Equal(9, rig.Preferences.GetInt(SettingsController.SETTING_SELECTED_COLOR, 9));
        Assert.Equal(2, settings.selectedColorIndex);
    }

    /// <summary>
    /// The accepted cases are absolute https addresses, one with blanks around it. The others are
    /// refused for their scheme, for having none, or for being empty.
    /// </summary>
    [Theory]
    [InlineData("https://chromavelle.example/contact", true)]
    [InlineData("  https://chromavelle.example/contact?from=settings ", true)]
    [InlineData("http://chromavelle.example/contact", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("mailto:team@chromavelle.example", false)]
    [InlineData("//chromavelle.example/contact", false)]
    [InlineData("", false)]
    public void ContactUs_Clicked_OpensOnlyHttpsPages(string url, bool opened)
    {
        using var rig = new TestRig();
        var (settings, panel) = Build(rig);
        settings.contactUsUrl = url;

        rig.Runtime.Click(panel.Find("RowContactUs/ButtonContactUs")!);

        if (opened)
        {
            // The opener gets the trimmed address in the normalised form that Uri gives it, not
            // the raw text of the setting.
            Assert.Equal([new Uri(url.Trim()).AbsoluteUri], rig.UrlOpener.Opened);
        }
        else
        {
            Assert.Empty(rig.UrlOpener.Opened);
            // A refused address must leave a warning, so the click does not fail without a trace.
            Assert.Contains(rig.Log.Lines, l => l.StartsWith("WARN", StringComparison.Ordinal) && l.Contains("only https", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// All cases lay out 11 rows. At 2844 wide, a height of 1430 is too low for one column and
    /// gives two, while 1800 is enough for one. At 1080 wide, even 1400 keeps one column, because
    /// two would not fit side by side.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1750f, 1)]
    [InlineData(1080f, 1400f, 1)]
    [InlineData(2844f, 1430f, 2)]
    [InlineData(2844f, 1800f, 1)]
    public void RowsLayout_PanelShape_TwoColumnsOnlyWhenOneIsTooTallAndTwoFitSideBySide(float width, float height, int columns) =>
        Assert.Equal(columns, SettingsRowsLayout.ColumnsFor(new System.Numerics.Vector2(width, height), 11));

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void Build_PortraitAndWideWindows_EveryRowButtonIsOnScreenAndClickable(int width, int height)
    {
        using var rig = new TestRig(screenWidth: width, screenHeight: height);
        // Builds the canvas by hand, not through Build, because the scale controller has to be on
        // it to fit the panel to each window size.
        var root = rig.Scene.CreateRoot("Canvas");
        root.AddComponent<UiCanvas>();
        root.AddComponent<Chromavelle.Game.Home.CanvasScaleController>();
        var settings = SettingsPanelBuilder.BuildSettingsPanel(root);
        settings.contactUsUrl = "https://chromavelle.example/contact";
        rig.Step();

        // Walks the builder's own row table, so a row added there is clicked here without a change
        // to this test.
        foreach (var (row, button, _) in SettingsPanelBuilder.Rows)
        {
            rig.Runtime.Click(settings.Node.Find($"{row}/{button}")!);
            // This button opens the picker and its blocker over the rows. Choosing a colour closes
            // both, so that the next row can be clicked.
            if (button == "ButtonHighlight")
            {
                rig.Runtime.Click(settings.panelSelectColor!.Find("ButtonColor1")!);
            }
        }

        // One click each turns music from on to off and hide-colored from off to on; ButtonColor1
        // stores index 0.
        Assert.Equal(0, rig.Preferences.GetInt(SettingsController.SETTING_ENABLE_MUSIC, 9));
        Assert.Equal(1, rig.Preferences.GetInt(SettingsController.SETTING_HIDE_COLORED, 9));
        Assert.Equal(0, rig.Preferences.GetInt(SettingsController.SETTING_SELECTED_COLOR, 9));
        // One page in total: the contact row opened it, and no other row opens any.
        Assert.Single(rig.UrlOpener.Opened);
    }

    private static Image ImageOf(Node? node) => node!.GetComponent<Image>()!;

    /// <summary>
    /// Steps one frame after building, so the panel is laid out and its pictures are set before a
    /// test looks at them.
    /// </summary>
    private static (SettingsController Settings, Node Panel) Build(TestRig rig)
    {
        var settings = SettingsPanelBuilder.BuildSettingsPanel(rig.CreateCanvas());
        rig.Step();
        return (settings, settings.Node);
    }
}
