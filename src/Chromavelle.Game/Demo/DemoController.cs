using System.Text.Json.Nodes;
using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Demo;

/// <summary>
/// Drives the demo: counts button clicks (the label and colour change with each), fades the panel in and out,
/// owns the generated textures and reports its state as "demo" to scripts.
/// </summary>
public sealed class DemoController : Component, IStateProvider
{
    /// <summary>Seconds for the panel to fade out and back in.</summary>
    public const float FadePeriod = 4f;

    public static readonly Color ButtonIdle = new(0.2f, 0.47f, 0.96f);
    public static readonly Color ButtonClicked = new(1f, 0.55f, 0f);

    private readonly List<Texture2D> _textures = [];
    private double _startTime;

    public Button? Button { get; set; }

    public Image? ButtonImage { get; set; }

    public Text? ButtonLabel { get; set; }

    public CanvasGroup? Panel { get; set; }

    public ScrollView? List { get; set; }

    public int Clicks { get; private set; }

    /// <summary>Presses of Escape, the desktop's back key.</summary>
    public int BackPresses { get; private set; }

    public string StateName => "demo";

    /// <summary>Alpha of the panel <paramref name="seconds"/> into the scene: 1, down to 0 at half the period, back to 1.</summary>
    public static float FadeAlpha(double seconds) => 0.5f + (0.5f * MathF.Cos((float)(seconds / FadePeriod * 2 * Math.PI)));

    public void Own(Texture2D texture) => _textures.Add(texture);

    public JsonObject CaptureState() => new()
    {
        ["clicks"] = Clicks,
        ["buttonLabel"] = ButtonLabel?.Value,
        ["panelAlpha"] = Panel?.Alpha,
        ["listPosition"] = List?.VerticalNormalizedPosition,
        ["buttonPressed"] = Button?.IsPressed ?? false,
        ["backPresses"] = BackPresses,
        ["backHeld"] = Runtime.GetSystem<InputSystem>()?.GetKey(Key.Escape) ?? false,
        ["screenWidth"] = Runtime.Services.Screen.Width,
        ["screenHeight"] = Runtime.Services.Screen.Height,
    };

    protected override void Start()
    {
        _startTime = Time.Time;
        Runtime.Automation.Register(this);
        if (Button is not null)
        {
            Button.OnClick += OnButtonClicked;
        }

        UpdateFade();
    }

    protected override void Update()
    {
        UpdateFade();
        if (Runtime.GetSystem<InputSystem>()?.GetKeyDown(Key.Escape) == true)
        {
            BackPresses++;
        }
    }

    protected override void OnDestroy()
    {
        Runtime.Automation.Unregister(this);
        foreach (var t in _textures)
        {
            t.Destroy();
        }

        _textures.Clear();
    }

    private void UpdateFade()
    {
        if (Panel is not null)
        {
            Panel.Alpha = FadeAlpha(Time.Time - _startTime);
        }
    }

    private void OnButtonClicked()
    {
        Clicks++;
        if (ButtonLabel is not null)
        {
            ButtonLabel.Value = Clicks == 1 ? "Clicked 1 time" : $"Clicked {Clicks} times";
        }

        if (ButtonImage is not null)
        {
            ButtonImage.Color = Clicks % 2 == 1 ? ButtonClicked : ButtonIdle;
        }
    }
}
