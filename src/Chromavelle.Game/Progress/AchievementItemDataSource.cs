using System.Globalization;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Progress;

/// <summary>One cell of the achievement panel: title, the displayed level, its progress and the claim button.</summary>
public sealed class AchievementItemDataSource : Component
{
    public const string FINISHED = "Finished";

    /// <summary>Largest achievement thumbnail kept or shown.</summary>
    public static ImageSizeLimit ThumbLimit { get; } = ImageSizeLimit.AtMost(1024, 1024);

    public Image? imgBackground;
    public Node? btnClaim;
    public Text? lbTitle;
    public Text? lbSubTitle;
    public Image? imgThumb;
    public Slider? progressBar;
    public Text? lbProgress;
    public AchievementItem? achievementItem;

    // The thumbnail this cell loaded; the template's own picture is never destroyed with a cell.
    private Texture2D? _loadedThumb;

    // A newer bind makes an older thumbnail load drop its image.
    private int _bindGeneration;

    /// <summary>The level a cell shows: the first claimable one, else the first unfinished one, else the first.</summary>
    public static AchievementLevel? DisplayedLevel(AchievementItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var levels = item.AchievementLevels;
        if (levels is not { Count: > 0 })
        {
            return null;
        }

        return levels.Find(static l => l.Finished && !l.Claim) ?? levels.Find(static l => !l.Finished) ?? levels[0];
    }

    /// <summary>The first finished level whose reward is not claimed yet, or null.</summary>
    public static AchievementLevel? ClaimableLevel(AchievementItem item) =>
        item?.AchievementLevels?.Find(static l => l.Finished && !l.Claim);

    public static string FinishedThumbFile(AchievementItem item) =>
        "Achie_Finished_" + item.ItemID.ToString(CultureInfo.InvariantCulture) + ".png";

    public static string UnfinishedThumbFile(AchievementItem item) =>
        "Achie_Unfinished_" + item.ItemID.ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>Fills the cell. Returns false, leaving the cell as it was, for an achievement without levels.</summary>
    public bool BindAchievement(AchievementItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (DisplayedLevel(item) is not { } level)
        {
            return false;
        }

        achievementItem = item;
        _bindGeneration++;

        // A target below 1 would make an empty range; the bar then reads full once the level is reached.
        float max = Math.Max(level.MaxValue, 1);
        if (progressBar is not null)
        {
            progressBar.MinValue = 0f;
            progressBar.MaxValue = max;
            progressBar.SetValueWithoutNotify(item.Progress);
        }

        float value = progressBar?.Value ?? Math.Clamp(item.Progress, 0, max);
        string progressText = value.ToString("n0", CultureInfo.InvariantCulture) + " / " + max.ToString("n0", CultureInfo.InvariantCulture);
        bool showBar;
        bool showClaim;
        if (level.Finished && level.Claim)
        {
            progressText = FINISHED;
            showBar = true;
            showClaim = false;
        }
        else
        {
            showBar = !level.Finished;
            showClaim = level.Finished && !level.Claim;
        }

        if (lbProgress is not null)
        {
            lbProgress.Value = progressText;
        }

        progressBar?.Node.SetActive(showBar);
        btnClaim?.SetActive(showClaim);
        if (imgBackground is not null && TryParseHtmlColor(item.BackgroundColor, out var tint))
        {
            imgBackground.Color = tint;
        }

        if (lbTitle is not null)
        {
            lbTitle.Value = item.Title ?? "";
        }

        if (lbSubTitle is not null)
        {
            lbSubTitle.Value = level.Title ?? "";
        }

        var file = level.Finished ? FinishedThumbFile(item) : UnfinishedThumbFile(item);
        var url = level.Finished ? item.FinishedThumbUrl : item.UnfinishedThumbUrl;
        StartTask(AsyncLoadThumb(Runtime.Services.DataPath(file), url), nameof(AsyncLoadThumb));
        return true;
    }

    /// <summary>Shows the cached thumbnail, or downloads it, shows it and caches it; a failure keeps the template's picture.</summary>
    public IEnumerator<Wait> AsyncLoadThumb(string saveFile, string? thumbUrl)
    {
        int generation = _bindGeneration;
        yield return Wait.OneFrameTime;
        Texture2D? texture = null;
        yield return Wait.For(LoadThumb(Runtime, saveFile, thumbUrl, t => texture = t));
        if (texture is null)
        {
            yield break;
        }

        if (generation != _bindGeneration || imgThumb is null || Node.IsDestroyed)
        {
            texture.Destroy();
            yield break;
        }

        ReleaseThumb();
        _loadedThumb = texture;
        imgThumb.Sprite = Util.CreateSprite(texture);
    }

    /// <summary>
    /// The thumbnail in <paramref name="saveFile"/>, or the one at <paramref name="thumbUrl"/> stored there unchanged;
    /// reading and decoding run on a worker. <paramref name="done"/> gets the texture (the caller's to destroy) or
    /// nothing on any failure.
    /// </summary>
    internal static IEnumerator<Wait> LoadThumb(Engine.Runtime.GameRuntime runtime, string saveFile, string? thumbUrl, Action<Texture2D> done)
    {
        var name = Path.GetFileName(saveFile);
        var local = WorkerOperation<GridImage>.Run(() => GridImageFile.ReadLocal(saveFile, ThumbLimit));
        yield return Wait.For(local);
        if (local.Result is { Outcome: GridImageOutcome.Loaded, Texture: { } stored })
        {
            done(stored);
            yield break;
        }

        if (local.Result is { Outcome: GridImageOutcome.StorageFault } fault)
        {
            runtime.Log.Warn($"Achievements: '{name}' cannot be read and is left as it is: {fault.Problem}");
            yield break;
        }

        if (!WebUrl.TryParse(thumbUrl, out var uri))
        {
            yield break;
        }

        var request = runtime.Services.Http.Get(uri.AbsoluteUri);
        yield return Wait.For(request);
        if (!request.IsSuccess)
        {
            runtime.Log.Info($"Achievements: {uri.AbsoluteUri} failed ({request.Result} {request.StatusCode} {request.Error}); the template's picture stays.");
            yield break;
        }

        var body = request.Data;
        var stored2 = WorkerOperation<GridImage>.Run(() => GridImageFile.StoreDownload(saveFile, body, ThumbLimit));
        yield return Wait.For(stored2);
        if (stored2.Result is not { Outcome: GridImageOutcome.Loaded, Texture: { } downloaded } result)
        {
            runtime.Log.Warn($"Achievements: {uri.AbsoluteUri} is not kept as '{name}': {stored2.Fault?.Message ?? stored2.Result.Problem}.");
            yield break;
        }

        if (result.StoreProblem is { } problem)
        {
            runtime.Log.Warn($"Achievements: '{name}' could not be stored: {problem}");
        }

        done(downloaded);
    }

    /// <summary>"#RGB", "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHtmlColor(string? text, out Color color)
    {
        color = Color.White;
        if (text is not { Length: 4 or 7 or 9 } || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        if (text.Length == 4)
        {
            color = new Color(((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f, 1f);
            return true;
        }

        if (text.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }

        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    protected override void OnDestroy() => ReleaseThumb();

    private void ReleaseThumb()
    {
        if (_loadedThumb is null)
        {
            return;
        }

        if (imgThumb?.Sprite?.Texture == _loadedThumb)
        {
            imgThumb.Sprite = null;
        }

        _loadedThumb.Destroy();
        _loadedThumb = null;
    }
}
