using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Game.Services;

/// <summary>The accessibility settings: the colour-blind aid and reduced motion.</summary>
public sealed partial class SettingsController
{
    public const string SETTING_COLOR_BLIND_AID = "setting_color_blind_aid";
    public const string SETTING_REDUCED_MOTION = "setting_reduced_motion";

    /// <summary>The selected colour's regions are always striped, and palette buttons carry a letter for their hue.</summary>
    public bool colorBlindAid;

    /// <summary>Fades, slides, glides and automatic page turns happen at once.</summary>
    public bool reducedMotion;

    public Node? buttonColorBlindAid;
    public Node? buttonReducedMotion;

    /// <summary>Whether motion should be instant, for any animation to read (off while no settings are loaded).</summary>
    public static bool IsReducedMotion => instance?.reducedMotion ?? false;

    /// <summary>Whether the colour-blind aid is on.</summary>
    public static bool IsColorBlindAid => instance?.colorBlindAid ?? false;

    /// <summary><paramref name="seconds"/>, or 0 under reduced motion.</summary>
    public static float MotionSeconds(float seconds) => IsReducedMotion ? 0f : seconds;

    public void OnButtonColorBlindAidClicked() => colorBlindAid = Toggle(colorBlindAid, SETTING_COLOR_BLIND_AID, buttonColorBlindAid);

    public void OnButtonReducedMotionClicked()
    {
        reducedMotion = Toggle(reducedMotion, SETTING_REDUCED_MOTION, buttonReducedMotion);
        ApplyMotion();
    }

    /// <summary>Hands the setting to the engine, which shortens every tween and animator state by it.</summary>
    public void ApplyMotion()
    {
        if (Node?.Scene is { } scene)
        {
            scene.Runtime.Time.MotionScale = reducedMotion ? 0f : 1f;
        }
    }

    private void LoadAccessibility(IPreferences prefs)
    {
        colorBlindAid = ReadBool(prefs, SETTING_COLOR_BLIND_AID, 0);
        reducedMotion = ReadBool(prefs, SETTING_REDUCED_MOTION, 0);
        ApplyMotion();
    }

    private void ShowAccessibilityToggles()
    {
        ShowToggle(buttonColorBlindAid, colorBlindAid);
        ShowToggle(buttonReducedMotion, reducedMotion);
    }
}
