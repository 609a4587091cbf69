using Chromavelle.Engine.Scenes;

namespace Chromavelle.Game.Services.Notifications;

/// <summary>App activations for the social network's statistics. No social SDK is linked on the desktop: each activation is a log line.</summary>
public sealed class FBSDKController : PersistentSingleton<FBSDKController>
{
    public static FBSDKController? instance => Instance;

    /// <summary>Activations reported in this process.</summary>
    public int activations;

    public static FBSDKController? AddTo(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var controller = scene.CreateRoot(nameof(FBSDKController)).AddComponent<FBSDKController>();
        return controller.IsDuplicate ? Instance : controller;
    }

    protected override void OnFirstAwake() => ReportActivation();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            ReportActivation();
        }
    }

    private void ReportActivation()
    {
        activations++;
        Runtime.Log.Info("Social SDK: app activation (no social SDK on this platform).");
    }
}
