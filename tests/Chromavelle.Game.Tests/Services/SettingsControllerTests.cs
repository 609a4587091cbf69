/*
 * Checks how SettingsController loads its values from the preferences, changes them through its
 * button handlers and passes them on to the engine's motion scale, the sound and the music. A test
 * fills a MemoryPreferences where it needs stored values, builds a rig on it and then adds the
 * controller to a node. Adding the controller is what loads the values, so the store has to be
 * filled before that. The handlers are called directly, without a real panel, and results are read
 * from the controller, its static properties, the store or the recording audio device.
 */
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Tests.Services;

/// <summary>
/// The controller sets a static instance, so these tests share the collection whose tests run one
/// at a time.
/// </summary>
[Collection(StaticInstancesCollection.Name)]
public sealed class SettingsControllerTests
{
    [Fact]
    public void Load_FreshInstall_UsesDefaults()
    {
        using var rig = new TestRig();
        var settings = rig.Scene.CreateRoot("Settings").AddComponent<SettingsController>();

        // No step has run yet: the instance and the loaded values are there as soon as
        // AddComponent returns.
        Assert.Same(settings, SettingsController.instance);
        Assert.True(settings.IsEnableSound());
        Assert.True(settings.IsEnableMusic());
        Assert.True(settings.IsShowNumber());
        Assert.True(settings.IsAutoSwitch());
        Assert.False(settings.IsHideColored());
        Assert.True(settings.IsEnablePromotion());
        // The index counts from zero, so the default of 2 means the third colour, color3.
        Assert.Equal(2, settings.GetSelectedColorIndex());
        Assert.Equal(settings.color3, settings.GetSelectedColor());
        Assert.False(settings.colorBlindAid);
        Assert.False(SettingsController.IsReducedMotion);
    }

    [Fact]
    public void ReducedMotion_LoadedAndSwitched_SetsTheEngineMotionScale()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SettingsController.SETTING_REDUCED_MOTION, 1);
        using var rig = new TestRig(prefs);
        // The stored value alone changes nothing: the scale stays at 1 until the controller is
        // added and loads it.
        Assert.Equal(1f, rig.Runtime.Time.MotionScale);
        var settings = rig.Scene.CreateRoot("Settings").AddComponent<SettingsController>();
        Assert.Equal(0f, rig.Runtime.Time.MotionScale);

        // The loaded setting is on, so the first press turns it off (scale 1) and the second turns
        // it on again (scale 0).
        settings.OnButtonReducedMotionClicked();
        Assert.Equal(1f, rig.Runtime.Time.MotionScale);
        settings.OnButtonReducedMotionClicked();
        Assert.Equal(0f, rig.Runtime.Time.MotionScale);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(5, false)]
    [InlineData(-1, false)]
    public void Load_StoredInteger_OnlyOneReadsAsOn(int stored, bool expected)
    {
        // Sound is on by default and hide-colored is off. Storing the same number under both shows
        // that a value such as 5 reads as off and does not fall back to the default.
        var prefs = new MemoryPreferences();
        prefs.SetInt(SettingsController.SETTING_ENABLE_SOUND, stored);
        prefs.SetInt(SettingsController.SETTING_HIDE_COLORED, stored);
        using var rig = new TestRig(prefs);
        var settings = rig.Scene.CreateRoot("Settings").AddComponent<SettingsController>();

        Assert.Equal(expected, settings.enableSound);
        Assert.Equal(expected, settings.hideColored);
    }

    [Fact]
    public void Toggles_NewRuntimeOnSameStore_ReadsChangedValues()
    {
        var prefs = new MemoryPreferences();
        // The first rig is disposed before the second is built, and prefs is the object handed to
        // both, so the changes have to travel through the store.
        using (var first = new TestRig(prefs))
        {
            var settings = first.Scene.CreateRoot("Settings").AddComponent<SettingsController>();
            settings.OnButtonEnableSoundClicked();
            settings.OnButtonEnableMusicClicked();
            settings.OnButtonShowNumberClicked();
            settings.OnButtonAutoSwitchClicked();
            settings.OnButtonHideColoredClicked();
            settings.OnButtonPromotionClicked();
            settings.OnButtonColorClicked(1);
            settings.OnButtonColorBlindAidClicked();
            settings.OnButtonReducedMotionClicked();
        }

        using var second = new TestRig(prefs);
        var reloaded = second.Scene.CreateRoot("Settings").AddComponent<SettingsController>();

        // Each setting was pressed once, so it must now be the opposite of its default: those that
        // start on are off, and hideColored is on.
        Assert.False(reloaded.enableSound);
        Assert.False(reloaded.enableMusic);
        Assert.False(reloaded.showNumber);
        Assert.False(reloaded.autoSwitch);
        Assert.True(reloaded.hideColored);
        Assert.False(reloaded.enablePromotion);
        Assert.Equal(1, reloaded.selectedColorIndex);
        Assert.Equal(reloaded.color2, reloaded.selectedColor);
        // The fallback of 9 is neither on nor off, so reading 0 or 1 proves that the key was
        // really written.
        Assert.Equal(0, prefs.GetInt(SettingsController.SETTING_ENABLE_SOUND, 9));
        Assert.Equal(1, prefs.GetInt(SettingsController.SETTING_HIDE_COLORED, 9));
        Assert.True(SettingsController.IsColorBlindAid);
        Assert.True(SettingsController.IsReducedMotion);
        Assert.Equal(1, prefs.GetInt(SettingsController.SETTING_REDUCED_MOTION, 9));
    }

    [Fact]
    public void OnButtonColorClicked_SameIndex_ClosesPickerAndStoresNothing()
    {
        using var rig = new TestRig();
        var root = rig.Scene.CreateRoot("Settings");
        var settings = root.AddComponent<SettingsController>();
        settings.panelSelectColor = root.CreateChild("Picker");
        settings.panelBlockTouch = root.CreateChild("Blocker");
        settings.OnButtonSelectColorClicked();
        Assert.True(settings.panelSelectColor.ActiveSelf);

        // 2 is the default and so already selected. The picker closes as for a new choice, but no
        // key is written.
        settings.OnButtonColorClicked(2);

        Assert.False(settings.panelSelectColor.ActiveSelf);
        Assert.False(settings.panelBlockTouch.ActiveSelf);
        Assert.False(rig.Preferences.HasKey(SettingsController.SETTING_SELECTED_COLOR));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 0)]
    public void OnButtonSelectColorClicked_AnyIndex_ShowsOnlyItsCheckMark(int index, int expectedCheck)
    {
        var prefs = new MemoryPreferences();
        // 7 lies outside the three choices. It is not rejected on load, and the first check mark
        // is shown for it.
        prefs.SetInt(SettingsController.SETTING_SELECTED_COLOR, index);
        using var rig = new TestRig(prefs);
        var root = rig.Scene.CreateRoot("Settings");
        var settings = root.AddComponent<SettingsController>();
        var checks = new[] { root.CreateChild("c1"), root.CreateChild("c2"), root.CreateChild("c3") };
        (settings.check1, settings.check2, settings.check3) = (checks[0], checks[1], checks[2]);

        // Opens, cancels and opens again, so the check marks must also be right when the picker is
        // not opened for the first time.
        settings.OnButtonSelectColorClicked();
        settings.OnButtonCancelSelectColorClick();
        settings.OnButtonSelectColorClicked();

        for (int i = 0; i < checks.Length; i++)
        {
            Assert.Equal(i == expectedCheck, checks[i].ActiveSelf);
        }

        // The selected colour must match ColorOf for the stored index, which includes the
        // out-of-range 7.
        Assert.Equal(settings.ColorOf(index), settings.selectedColor);
    }

    [Fact]
    public void OnButtonEnableSoundClicked_OffThenOn_ClicksOnlyWhenSwitchingOff()
    {
        var audio = new RecordingAudioDevice();
        using var rig = new TestRig(audio: audio);
        var settings = rig.Scene.CreateRoot("Settings").AddComponent<SettingsController>();
        rig.Scene.CreateRoot("Sound").AddComponent<SoundManager>();
        rig.Step();

        settings.OnButtonEnableSoundClicked();
        settings.OnButtonEnableSoundClicked();

        // Two presses give one click: the press that turns the sound off is still heard, the one
        // that turns it on is silent.
        Assert.Equal([Chromavelle.Game.Services.Audio.SoundLibrary.ButtonClicked], audio.Played);
        Assert.True(settings.enableSound);
    }

    [Fact]
    public void OnButtonEnableMusicClicked_Toggled_StopsAndRestartsMusic()
    {
        var audio = new RecordingAudioDevice();
        using var rig = new TestRig(audio: audio);
        var settings = rig.Scene.CreateRoot("Settings").AddComponent<SettingsController>();
        rig.Scene.CreateRoot("Sound").AddComponent<SoundManager>();
        rig.Step();
        settings.StartBackgroundMusic();
        // Assert.Single also returns the track, and the later checks follow this same object
        // through stop and restart.
        var music = Assert.Single(audio.Tracks);
        Assert.True(music.IsPlaying);

        settings.OnButtonEnableMusicClicked();
        Assert.False(music.IsPlaying);
        // The new value is stored at once, along with the stop; 9 would mean that the key is
        // missing.
        Assert.Equal(0, rig.Preferences.GetInt(SettingsController.SETTING_ENABLE_MUSIC, 9));

        settings.OnButtonEnableMusicClicked();
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        // The track is played once at the start and once on the restart, so switching music back
        // on reuses it and keeps it looping.
        Assert.Equal(2, music.PlayCount);
    }
}
