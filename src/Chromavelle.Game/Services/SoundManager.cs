using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;
using Chromavelle.Game.Services.Audio;

namespace Chromavelle.Game.Services;

/// <summary>
/// Effects and background music for the whole run. The first instance survives scene loads; a duplicate created by
/// a later scene load removes itself at once. Every effect is silent while sound is off in the settings.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? instance;

    public IAudioClip? buttonClicked;
    public IAudioClip? hintMusic;
    public IAudioClip? musicWin;
    public IAudioClip? openImage;
    public IAudioClip? colorFinished;

    /// <summary>A short pop for a painted region; optional.</summary>
    public IAudioClip? paintPop;

    /// <summary>The music track; created from the synthesized loop when not configured.</summary>
    public IMusicSource? backgroundMusic;

    /// <summary>Volume of the one-shot effects.</summary>
    public float effectVolume = 1f;

    /// <summary>Volume of the background music.</summary>
    public float musicVolume = 0.45f;

    private IAudioDevice? _device;

    /// <summary>True when this component removed itself because another manager already runs.</summary>
    public bool IsDuplicate { get; private set; }

    /// <summary>
    /// Adds a manager on its own root node of <paramref name="scene"/>; every screen can call this when it is built,
    /// since a second manager removes itself. Returns the manager that plays.
    /// </summary>
    public static SoundManager? AddTo(Scene scene)
    {
        var manager = scene.CreateRoot(nameof(SoundManager)).AddComponent<SoundManager>();
        return manager.IsDuplicate ? instance : manager;
    }

    public static void PlayButtonClicked() => PlayEffect(instance?.buttonClicked);

    public static void PlayMusicWin() => PlayEffect(instance?.musicWin);

    public static void PlayMusicHint() => PlayEffect(instance?.hintMusic);

    public static void PlayMusicOpenImage() => PlayEffect(instance?.openImage);

    public static void PlayColorFinished() => PlayEffect(instance?.colorFinished);

    public static void PlayPaintPop() => PlayEffect(instance?.paintPop);

    /// <summary>Starts the music whatever the settings say; callers check the music setting.</summary>
    public static void PlayBackgroundMusic()
    {
        if (instance?.backgroundMusic is { } music && !music.IsPlaying)
        {
            music.Loop = true;
            music.Volume = instance.musicVolume;
            music.Play();
        }
    }

    public static void StopBackgroundMusic() => instance?.backgroundMusic?.Stop();

    protected override void Awake()
    {
        if (instance is { } existing && !ReferenceEquals(existing, this) && existing.IsAlive && existing.SameRuntime(Node))
        {
            IsDuplicate = true;
            Node.DestroyImmediate();
            return;
        }

        instance = this;
        if (Node.Scene is not null)
        {
            Node.DontDestroyOnLoad();
        }
    }

    protected override void Start()
    {
        Node.DontDestroyOnLoad();
        var services = Runtime.Services;
        _device = services.Audio;
        buttonClicked ??= Load(SoundLibrary.ButtonClicked);
        hintMusic ??= Load(SoundLibrary.Hint);
        musicWin ??= Load(SoundLibrary.MusicWin);
        openImage ??= Load(SoundLibrary.OpenImage);
        colorFinished ??= Load(SoundLibrary.ColorFinished);
        paintPop ??= Load(SoundLibrary.PaintPop);
        if (backgroundMusic is null && Load(SoundLibrary.BackgroundMusic) is { } track)
        {
            backgroundMusic = _device.CreateMusic(track);
            backgroundMusic.Loop = true;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            backgroundMusic?.Stop();
            instance = null;
        }
    }

    private bool IsAlive => !IsDestroyed && Node is { IsDestroyed: false };

    private static bool SoundOn => SettingsController.instance is { enableSound: true };

    private static void PlayEffect(IAudioClip? clip)
    {
        if (clip is null || !SoundOn || instance?._device is not { } device)
        {
            return;
        }

        device.PlayOneShot(clip, instance.effectVolume);
    }

    // A manager left over from an earlier runtime in the same process (tests, a restarted host) is not a duplicate.
    private bool SameRuntime(Node other) =>
        Node.Scene is not { } mine || other.Scene is not { } theirs || ReferenceEquals(mine.Runtime, theirs.Runtime);

    private IAudioClip? Load(string name)
    {
        var services = Runtime.Services;

        // Without a device nothing would be heard, so do not spend the first run rendering files.
        if (!services.Audio.IsAvailable)
        {
            return services.Audio.LoadClip(name + ".wav");
        }

        return SoundLibrary.EnsureCached(services.DataDirectory, name, services.Log) is { } path ? services.Audio.LoadClip(path) : null;
    }
}
