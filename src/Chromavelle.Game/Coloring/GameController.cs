using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Canvas;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Coloring;

/// <summary>
/// The coloring screen's controller: loads the picked picture into the playing state, turns taps into painted
/// regions, and keeps the palette and the number labels up to date. A fresh instance serves every visit.
/// </summary>
public partial class GameController : IGameController
{
    public static int totalFinishedGame;

    // Screen structure, set by the screen description.
    public UIZoomImage? uiZoomImage;
    public Node? textLayer;
    public Image? hintLayer;
    public Image? mapLayer;
    public Image? fillImage;
    public Image? fillTopImage;
    public Node? topControlPanel;
    public Node? colorPanel;
    public Node? pnlTouchZone;
    public Node? scrollColorList;
    public ListColorController? listColorController;
    public Node? btnZoomIn;
    public Node? prefabNumberText;
    public Node? prefabNumberColor;
    public Node? buttonBack;

    /// <summary>Shown once every colour is painted, until the end-of-picture sequence exists.</summary>
    public Node? pnlCompleted;

    /// <summary>The screen's dialogs; the load reports its failures through them.</summary>
    public DialogManager? dialogManager;

    /// <summary>Draws the painted layer of region-map pictures in the origin image's colours.</summary>
    public Material? maskOriginMat;
    public Material? maskRegionWithColorMat;

    public int totalLoadPerFrame = 10;
    public int frameDelayEachLoading = 3;

    // Picture state.
    public GameData? currentGameData;
    public List<UIColor> uiColors = [];
    public UIColor? currentSelectedColor;
    public List<UITextRegion> uiTextRegions = [];
    public List<FinishedPiece> listFinishedPiece = [];
    public WallMap scanLineWallPixels = new(0, 0);
    public Texture2D? hintFillTexture;
    public Texture2D? originMaskTexture;
    public Texture2D? originTexture;

    /// <summary>The line art; owned here, so it is released with the picture even when no layer shows it.</summary>
    public Texture2D? lineArtTexture;

    // Flags and counters of the visit.
    public bool gamePlaying;
    public bool gameChanged;
    public bool skipFinished;
    public bool replay;
    public int totalColorFinished;
    public int countFrameProgress;
    public int totalRegion;
    public int totalUseHint;
    public int totalCollectHint;
    public bool requestAnimateFinished;
    public float topPaddingSafeArea;
    public float bottomPaddingSafeArea;

    public static GameController? instance { get; private set; }

    /// <summary>The message of the failure that stopped the load, or null.</summary>
    public string? LoadError { get; private set; }

    /// <summary>True once the picture was completed during this visit or opened completed.</summary>
    public bool pictureCompleted { get; private set; }

    protected override void Awake()
    {
        instance = this;
    }

    protected override void Start()
    {
        requestAnimateFinished = false;
        gamePlaying = false;
        gameChanged = false;
        totalColorFinished = 0;

        hintLayer?.Material?.EnableKeyword("QUILLAMO_TEST_MASK");
        maskOriginMat?.EnableKeyword("QUILLAMO_TEST_MASK");
        maskRegionWithColorMat?.EnableKeyword("QUILLAMO_TEST_MASK");

        ApplySafeArea();

        // Music already playing from the previous screen runs on; this only starts it when it is not.
        SettingsController.instance?.StartBackgroundMusic();
        RegisterAutomation();
        StartTask(AsyncPlayGame(), nameof(AsyncPlayGame));
    }

    protected override void Update()
    {
        HandleKeys();
        UpdateLabelHalo();
        if (gamePlaying && ShowNumber)
        {
            UpdateLabels();
        }

        if (gamePlaying)
        {
            AutoSavePieces();
        }
    }

    protected override void OnDestroy()
    {
        UnregisterAutomation();

        // Whatever way the screen went, its textures go with it.
        ReleasePicture();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public override void OnStartZoom()
    {
        SetTextLayerAlpha(0f);
    }

    public override void OnStartDrag()
    {
    }

    public override void OnEndDrag(float scale)
    {
    }

    /// <summary>Safe-area paddings in canvas units: the top bar grows by the top inset, the palette by the bottom one.</summary>
    private void ApplySafeArea()
    {
        var screen = Runtime.Services.Screen;
        float reference = Util.IsTablet(screen) ? UiCanvas.TabletReferenceWidth : UiCanvas.PhoneReferenceWidth;
        (topPaddingSafeArea, bottomPaddingSafeArea) = ScreenParts.SafeAreaPaddings(screen, reference);
        if (topControlPanel is not null)
        {
            topControlPanel.SizeDelta += new Vector2(0f, topPaddingSafeArea);
        }

        if (colorPanel is not null)
        {
            colorPanel.SizeDelta += new Vector2(0f, bottomPaddingSafeArea);
        }
    }

    private void SetTextLayerAlpha(float alpha)
    {
        if (textLayer?.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = alpha;
        }
    }
}
