/*
 * Exercises SoundManager through its static entry points inside a TestRig, with a recording or
 * silent audio device in place of real output. Each test adds the component to a scene and steps
 * the rig so that start-up work is done before the results are read. The recording device then
 * shows which clips were loaded and played and which tracks exist. The manager and the settings
 * are both reached through static instances, so the class belongs to the non-parallel collection.
 */
using Chromavelle.Engine.Platform;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Audio;

namespace Chromavelle.Game.Tests.Services;

[Collection(StaticInstancesCollection.Name)]
public sealed class SoundManagerTests
{
    [Fact]
    public void Awake_SecondManagerAfterSceneLoad_DestroysItselfAndFirstKeepsPlaying()
    {
        var audio = new RecordingAudioDevice();
        using var rig = new TestRig(audio: audio);
        rig.Scene.CreateRoot("Settings").AddComponent<SettingsController>();
        var first = rig.Scene.CreateRoot("Sound").AddComponent<SoundManager>();
        rig.Step();
        // Music starts under the first manager before the scene change, so the last assertion can
        // show that it survived both the load and the duplicate.
        SoundManager.PlayBackgroundMusic();

        rig.Runtime.LoadScene(1);
        rig.Step();
        var duplicateNode = rig.Scene.CreateRoot("Sound");
        var duplicate = duplicateNode.AddComponent<SoundManager>();

        // There is no Step after the second AddComponent: the newcomer must recognise itself as a
        // duplicate and destroy its node within that call.
        Assert.True(duplicate.IsDuplicate);
        Assert.True(duplicateNode.IsDestroyed);
        Assert.Same(first, SoundManager.instance);
        Assert.False(first.Node.IsDestroyed);
        // Single throws on zero tracks or on two, so this also proves that the duplicate opened no
        // track of its own.
        Assert.True(audio.Tracks.Single().IsPlaying);
    }

    [Fact]
    public void AddTo_EveryScreenLoad_KeepsOneManagerAcrossScenes()
    {
        using var rig = new TestRig();
        var first = SoundManager.AddTo(rig.Scene);
        rig.Step();
        rig.Runtime.LoadScene(1);
        rig.Step();

        // Calling AddTo from the newly loaded scene must hand back the existing manager instead of
        // building another.
        Assert.Same(first, SoundManager.AddTo(rig.Scene));
        rig.Step();
        Assert.Same(first, SoundManager.instance);
        Assert.Single(rig.Runtime.PersistentScene.Roots, r => r.Name == nameof(SoundManager));
        Assert.DoesNotContain(rig.Scene.Roots, r => r.Name == nameof(SoundManager));
    }

    [Fact]
    public void Effects_SoundOffOrNoSettings_PlayNothing()
    {
        var audio = new RecordingAudioDevice();
        using var rig = new TestRig(audio: audio);
        rig.Scene.CreateRoot("Sound").AddComponent<SoundManager>();
        rig.Step();
        // The static is cleared by hand so that the case without settings does not depend on what
        // an earlier test left behind.
        SettingsController.instance = null;
        SoundManager.PlayButtonClicked();

        var settings = rig.Scene.CreateRoot("Settings").AddComponent<SettingsController>();
        settings.enableSound = false;
        SoundManager.PlayButtonClicked();
        SoundManager.PlayMusicWin();
        SoundManager.PlayMusicHint();
        SoundManager.PlayMusicOpenImage();
        SoundManager.PlayColorFinished();
        // One check covers both silent phases, because the recorder is not emptied between them.
        Assert.Empty(audio.Played);

        // The flag is flipped on the live component with no Step in between, so each call has to
        // read the current value.
        settings.enableSound = true;
        SoundManager.PlayMusicWin();
        SoundManager.PlayMusicHint();
        SoundManager.PlayMusicOpenImage();
        SoundManager.PlayColorFinished();
        Assert.Equal([SoundLibrary.MusicWin, SoundLibrary.Hint, SoundLibrary.OpenImage, SoundLibrary.ColorFinished], audio.Played);
    }

    [Fact]
    public void Start_WithDevice_RendersClipsOnceIntoCache()
    {
        var audio = new RecordingAudioDevice();
        using var rig = new TestRig(audio: audio);
        rig.Scene.CreateRoot("Sound").AddComponent<SoundManager>();
        rig.Step();
        var folder = Path.Combine(rig.DataDirectory, SoundLibrary.CacheFolder);
        var files = Directory.GetFiles(folder, "*.wav").Select(Path.GetFileNameWithoutExtension).Order().ToArray();
        // Both sides are sorted because the order of directory listings is not guaranteed.
        // Equality means one file per sound and no extras.
        Assert.Equal(SoundLibrary.Names.Order().ToArray(), files);
        Assert.All(audio.Loaded, p => Assert.StartsWith(folder, p, StringComparison.Ordinal));

        // A cut-off file from an interrupted run is rendered again; a whole one is left alone.
        var clickPath = Path.Combine(folder, SoundLibrary.ButtonClicked + ".wav");
        var popPath = Path.Combine(folder, SoundLibrary.PaintPop + ".wav");
        // Ten bytes are shorter than a WAV header, so this file cannot pass for a complete clip.
        File.WriteAllBytes(clickPath, new byte[10]);
        // An old write time works as a marker: rewriting the file would replace it with the
        // current time.
        var popTime = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(popPath, popTime);
        Assert.Equal(clickPath, SoundLibrary.EnsureCached(rig.DataDirectory, SoundLibrary.ButtonClicked, rig.Log));
        Assert.Equal(popPath, SoundLibrary.EnsureCached(rig.DataDirectory, SoundLibrary.PaintPop, rig.Log));

        Assert.Equal(SoundLibrary.RenderWav(SoundLibrary.ButtonClicked), File.ReadAllBytes(clickPath));
        Assert.Equal(popTime, File.GetLastWriteTimeUtc(popPath));
    }

    [Fact]
    public void Start_WithoutDevice_WritesNoFilesAndStaysSilent()
    {
        var audio = new SilentAudioDevice();
        using var rig = new TestRig(audio: audio);
        // Settings exist here, so a missing settings object cannot be what keeps the manager
        // quiet.
        rig.Scene.CreateRoot("Settings").AddComponent<SettingsController>();
        rig.Scene.CreateRoot("Sound").AddComponent<SoundManager>();
        rig.Step();

        SoundManager.PlayButtonClicked();
        SoundManager.PlayBackgroundMusic();

        // The folder itself must be absent, which shows that start-up skipped caching altogether
        // instead of writing unused clips.
        Assert.False(Directory.Exists(Path.Combine(rig.DataDirectory, SoundLibrary.CacheFolder)));
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }
}
