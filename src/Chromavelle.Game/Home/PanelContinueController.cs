using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

/// <summary>
/// The panel that asks whether to continue a started picture or start it again. It rests below the visible
/// area and slides up by a constant step per frame; the number of frames is fixed when the component starts.
/// The resting and raised positions are taken once, at start, so offering a picture while the panel is still
/// sliding never moves where it rests.
/// </summary>
public sealed class PanelContinueController : Component
{
    // Float steps of 1/n can land a hair short of the target after n frames; that still counts as arrived.
    private const float Arrived = 1e-3f;

    public static PanelContinueController? instance;

    /// <summary>Seconds for the slide.</summary>
    public float animateDuration = 0.25f;

    /// <summary>Full-screen blocker behind the panel; active while the panel is up.</summary>
    public Node? panelBlockTouch;

    public GameData? selectedItem;
    public Node? selectedGameObject;

    /// <summary>How far the panel slides up; the bottom safe-area inset is added at start.</summary>
    public int moveDistance = 300;

    public int totalFrameCount;
    public float deltaMoveY;
    public bool requestShowPanel;
    public bool requestHidePanel;
    public float startPositionY;
    public float maxLocationY;

    /// <summary>
    /// Leaves for the coloring screen with <see cref="GlobalGameState.pickedItem"/>; the home screen sets it to
    /// its launch task. <see cref="GlobalGameState.requestReplay"/> is already set when it is called.
    /// </summary>
    public Action? onPlayGame;

    private bool _started;

    /// <summary>Offers the picture: slides the panel up and raises the blocker.</summary>
    public void OnGameItemSelected(GameData gameData, Node? selectedGameObject)
    {
        EnsureStarted();
        requestShowPanel = true;
        requestHidePanel = false;
        selectedItem = gameData;
        this.selectedGameObject = selectedGameObject;
        panelBlockTouch?.SetActive(true);
    }

    public void OnButtonContinueClicked() => Play(replay: false);

    public void OnButtonReplayClicked() => Play(replay: true);

    /// <summary>Slides the panel back down and lowers the blocker at once.</summary>
    public void OnCancel()
    {
        requestShowPanel = false;
        requestHidePanel = true;
        selectedItem = null;
        selectedGameObject = null;
        panelBlockTouch?.SetActive(false);
    }

    public bool IsPanelContinueVisible() => panelBlockTouch is { ActiveSelf: true };

    protected override void Awake() => instance = this;

    protected override void Start() => EnsureStarted();

    protected override void Update()
    {
        // Escape backs out of the question, as a touch on the blocker does.
        if (IsPanelContinueVisible() && Runtime.GetSystem<InputSystem>()?.GetKeyDown(Key.Escape) == true)
        {
            OnCancel();
        }

        var position = Node.AnchoredPosition;
        if (requestShowPanel)
        {
            float y = position.Y + deltaMoveY;
            if (y >= maxLocationY - Arrived)
            {
                y = maxLocationY;
                requestShowPanel = false;
            }

            Node.AnchoredPosition = new Vector2(position.X, y);
        }
        else if (requestHidePanel)
        {
            float y = position.Y - deltaMoveY;
            if (y <= startPositionY + Arrived)
            {
                y = startPositionY;
                requestHidePanel = false;
            }

            Node.AnchoredPosition = new Vector2(position.X, y);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private void Play(bool replay)
    {
        if (selectedItem is null)
        {
            return;
        }

        GlobalGameState.requestReplay = replay;
        onPlayGame?.Invoke();
    }

    private void EnsureStarted()
    {
        if (_started || Node.Scene is not { } scene)
        {
            return;
        }

        _started = true;
        var screen = scene.Runtime.Services.Screen;
        if (screen.Width > 0)
        {
            float blockerWidth = panelBlockTouch is { } blocker && blocker.Size.X > 0 ? blocker.Size.X : Node.Size.X;
            moveDistance += (int)(screen.SafeArea.BottomInset * blockerWidth / screen.Width);
        }

        float frame = Time.DeltaTime > 0f ? Time.DeltaTime : 1f / 60f;
        totalFrameCount = Math.Max(1, (int)MathF.Ceiling(animateDuration / frame));
        deltaMoveY = moveDistance / (float)totalFrameCount;
        startPositionY = Node.AnchoredPosition.Y;
        maxLocationY = startPositionY + moveDistance;
    }
}
