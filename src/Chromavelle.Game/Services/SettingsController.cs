using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Game.Services;

/// <summary>
/// The user's settings, loaded from the preferences store when the component is created. Readers go through
/// <see cref="instance"/>; the settings panel's handlers live in the Panel partial.
/// </summary>
public sealed partial class SettingsController : Component
{
    public const string SETTING_ENABLE_MUSIC = "setting_enable_music";
    public const string SETTING_ENABLE_SOUND = "setting_enable_sound";
    public const string SETTING_SHOW_NUMBER = "setting_show_number";
    public const string SETTING_SELECTED_COLOR = "setting_selected_color";
    public const string SETTING_ENABLE_PROMOTION = "setting_enable_promotion";
    public const string SETTING_AUTO_SWITCH = "setting_auto_switch";
    public const string SETTING_HIDE_COLORED = "setting_hide_colored";

    /// <summary>The daily reminder; off until the player switches it on.</summary>
    public const string SETTING_ENABLE_REMINDER = "setting_enable_reminder";

    /// <summary>The most recently created settings component.</summary>
    public static SettingsController? instance;

    public bool enableSound;
    public bool enableMusic;
    public bool showNumber;
    public bool enablePromotion;
    public bool autoSwitch;
    public bool hideColored;
    public bool enableReminder;
    public int selectedColorIndex;

    /// <summary>Address opened by the contact-us button.</summary>
    public string contactUsUrl = "https://chromavelle.example/contact";

    /// <summary>Bring the panel up to date when the component starts.</summary>
    public bool updateUIOnLoad;

    /// <summary>The three highlight choices; the third one is drawn with a pattern.</summary>
    public Color color1 = new(0.62f, 0.62f, 0.66f, 1f);
    public Color color2 = new(0.55f, 0.78f, 1f, 1f);
    public Color color3 = new(0.7f, 0.7f, 0.74f, 1f);

    /// <summary>The highlight colour, always the one of <see cref="selectedColorIndex"/>.</summary>
    public Color selectedColor;

    private IPreferences? _preferences;
    private bool _loaded;

    /// <summary>Preferences to read from; set before the component is added, or taken from the runtime.</summary>
    public IPreferences? Preferences
    {
        get => _preferences ?? (Node?.Scene is { } scene ? scene.Runtime.Services.Preferences : null);
        set => _preferences = value;
    }

    public bool IsEnableSound() => enableSound;

    public bool IsEnableMusic() => enableMusic;

    public bool IsShowNumber() => showNumber;

    public bool IsAutoSwitch() => autoSwitch;

    public bool IsHideColored() => hideColored;

    public bool IsEnablePromotion() => enablePromotion;

    public int GetSelectedColorIndex() => selectedColorIndex;

    public Color GetSelectedColor() => selectedColor;

    /// <summary>Colour of a highlight choice: 2 → third, 1 → second, anything else → first.</summary>
    public Color ColorOf(int index) => index switch
    {
        2 => color3,
        1 => color2,
        _ => color1,
    };

    public void StartBackgroundMusic()
    {
        if (enableMusic)
        {
            SoundManager.PlayBackgroundMusic();
        }
    }

    /// <summary>Reads every setting again from the preferences store.</summary>
    public void Load()
    {
        var prefs = Preferences;
        if (prefs is null)
        {
            return;
        }

        _loaded = true;
        enableMusic = ReadBool(prefs, SETTING_ENABLE_MUSIC, 1);
        enableSound = ReadBool(prefs, SETTING_ENABLE_SOUND, 1);
        showNumber = ReadBool(prefs, SETTING_SHOW_NUMBER, 1);
        selectedColorIndex = prefs.GetInt(SETTING_SELECTED_COLOR, 2);
        enablePromotion = ReadBool(prefs, SETTING_ENABLE_PROMOTION, 1);
        autoSwitch = ReadBool(prefs, SETTING_AUTO_SWITCH, 1);
        hideColored = ReadBool(prefs, SETTING_HIDE_COLORED, 0);
        enableReminder = IsReminderEnabled(prefs);
        LoadAccessibility(prefs);
        selectedColor = ColorOf(selectedColorIndex);
    }

    public void OnButtonEnableSoundClicked() => enableSound = Toggle(enableSound, SETTING_ENABLE_SOUND, buttonEnableSound);

    public void OnButtonEnableMusicClicked()
    {
        SoundManager.PlayButtonClicked();
        enableMusic = !enableMusic;
        Store(SETTING_ENABLE_MUSIC, enableMusic);
        if (enableMusic)
        {
            SoundManager.PlayBackgroundMusic();
        }
        else
        {
            SoundManager.StopBackgroundMusic();
        }

        ShowToggle(buttonEnableMusic, enableMusic);
    }

    public void OnButtonShowNumberClicked() => showNumber = Toggle(showNumber, SETTING_SHOW_NUMBER, buttonShowNumber);

    public void OnButtonAutoSwitchClicked() => autoSwitch = Toggle(autoSwitch, SETTING_AUTO_SWITCH, buttonAutoSwitch);

    public void OnButtonHideColoredClicked() => hideColored = Toggle(hideColored, SETTING_HIDE_COLORED, buttonHideColored);

    public static bool IsReminderEnabled(IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        return ReadBool(preferences, SETTING_ENABLE_REMINDER, 0);
    }

    /// <summary>Switches the daily reminder, scheduling or removing it at once.</summary>
    public void OnButtonReminderClicked()
    {
        enableReminder = Toggle(enableReminder, SETTING_ENABLE_REMINDER, buttonReminder);
        Notifications.NativeServices.instance?.RegistDayNotify();
    }

    public void OnButtonPromotionClicked() => enablePromotion = Toggle(enablePromotion, SETTING_ENABLE_PROMOTION, buttonPromotion);

    public void OnButtonContactUsClicked()
    {
        if (Node?.Scene is { } scene)
        {
            HttpsLink.Open(scene.Runtime.Services.UrlOpener, scene.Runtime.Log, contactUsUrl, "contact");
        }
    }

    protected override void Awake()
    {
        instance = this;
        Load();
    }

    protected override void Start()
    {
        // Added before the node joined a scene: the runtime's store is only known now.
        if (!_loaded)
        {
            Load();
        }

        if (updateUIOnLoad)
        {
            UpdateUIOnLoad();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private static bool ReadBool(IPreferences prefs, string key, int defaultValue) => prefs.GetInt(key, defaultValue) == 1;

    private bool Toggle(bool value, string key, Node? button)
    {
        // The click comes first, so switching sound off still clicks and switching it on does not.
        SoundManager.PlayButtonClicked();
        value = !value;
        Store(key, value);
        ShowToggle(button, value);
        return value;
    }

    private void Store(string key, bool value) => Preferences?.SetInt(key, value ? 1 : 0);
}
