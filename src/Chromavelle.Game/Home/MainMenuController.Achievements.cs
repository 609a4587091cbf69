/*
 * Slides the achievement panel and the unlock alert in and out, and grants the bonus pictures of a
 * claimed level. The public handlers check and set a guard at once, then start a coroutine for the
 * work that spans frames; all slides run through AsyncMovePanel. A claim downloads the level's
 * reward list, saves its pictures to the bonus list, and only then marks the level claimed and
 * saves the achievements. Cells, alert and state capture all read GlobalData.achievementDataList,
 * so that list has to be filled before the panel is first opened.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Home;

// The achievement panel, the unlock alert and reward claims.
public sealed partial class MainMenuController
{
    /// <summary>
    /// Shown when the cell has no claimable level, and also when the downloaded bonus list could
    /// not be saved.
    /// </summary>
    public const string ERROR_CLAIM_NOTHING = "Oops... There is error!";
    /// <summary>
    /// Shown whenever the reward document gives no result: a refused address, a transport or HTTP
    /// error, or a body that does not parse as the expected record.
    /// </summary>
    public const string ERROR_CLAIM_NETWORK = "Oops... Network error!";
    public const string CLAIM_SUCCESS = "Congratulation... You've got bonus!\nPlease check your bonus tab";
    public const string ACHIEVEMENT_CELL_PREFIX = "Achievement ";
    public const float PANEL_SLIDE_DURATION = 0.1f;
    public const float ALERT_SLIDE_DURATION = 0.5f;
    public const float ALERT_MARGIN = 80f;
    public const string DEFAULT_CATALOGUE_FILE = "Achievement.json";

    /// <summary>Set once the panel has slid in, until it starts sliding out.</summary>
    public bool achievementPanelOpen;

    /// <summary>The alert is on its way down, shown, or on its way up.</summary>
    public bool achievementAlertShown;

    /// <summary>The achievement and level the alert last showed, for tests and logs.</summary>
    public (int ItemID, int LevelID)? lastAlert;

    /// <summary>
    /// Cells are built on the first opening only; achievements added to the list after that get no
    /// cell.
    /// </summary>
    private bool _achievementCellsBuilt;
    /// <summary>
    /// Cells with a claim in progress. OnButtonClaimClicked adds the cell and AsyncClaimReward
    /// removes it when it ends.
    /// </summary>
    private readonly HashSet<Node> _claimsRunning = [];
    /// <summary>
    /// The downloaded picture now on the alert. This class owns it and destroys it when the next
    /// one replaces it or when the images are released.
    /// </summary>
    private Engine.Graphics.Texture2D? _alertThumb;

    // Absolute resting places, so a second tap or an overlapping slide can never push a panel off its track.
    private float AchievementPanelHiddenX => (panelAchievement?.Parent?.Rect.Width ?? 0f) + 10f;

    /// <summary>
    /// Resting height of the shown alert, measured down from its hidden place at y 0. With a safe
    /// area of 40 and an alert 200 high it is -(40 + 200 + 80) = -320.
    /// </summary>
    private float AlertShownY => -(topPaddingSafeArea + (panelAlertAchievement?.Rect.Height ?? 0f) + ALERT_MARGIN);

    public static string AchievementCellName(AchievementItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return ACHIEVEMENT_CELL_PREFIX + item.ItemID.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the achievement panel, building its cells the first time; nothing while it is open.</summary>
    public void OnButtonAchievementClicked()
    {
        if (panelAchievement is not { } panel || achievementPanelOpen)
        {
            return;
        }

        // Set before the slide begins, so a second tap during the slide returns above instead of
        // starting another one.
        achievementPanelOpen = true;
        if (!panel.ActiveSelf)
        {
            panel.SetActive(true);
        }

        // The slide is started before the checks for the list and the prefab, so the panel still
        // opens when either is missing or the cells already exist.
        StartTask(AsyncShowAchievementPanel(), nameof(AsyncShowAchievementPanel));
        if (_achievementCellsBuilt || listAchievementContent is not { } content || prefabAchievementItem is null)
        {
            return;
        }

        _achievementCellsBuilt = true;
        foreach (var item in GlobalData.achievementDataList?.achievements ?? [])
        {
            // An achievement without levels has nothing to display, so it is logged and left out
            // while the rest are still built.
            if (AchievementItemDataSource.DisplayedLevel(item) is null)
            {
                Runtime.Log.Warn($"Achievements: achievement {item.ItemID} has no levels and is not shown.");
                continue;
            }

            var cell = Node.Instantiate(prefabAchievementItem, content);
            cell.Name = AchievementCellName(item);
            cell.SetActive(true);
            cell.GetComponent<AchievementItemDataSource>()!.BindAchievement(item);
            if (cell.GetComponent<AchievementItemDataSource>()!.btnClaim?.GetComponent<Button>() is { } claim)
            {
                // The variable is declared inside the loop, so each button's handler keeps its own
                // cell.
                claim.OnClick += () => OnButtonClaimClicked(cell);
            }
        }
    }

    public IEnumerator<Wait> AsyncShowAchievementPanel()
    {
        yield return Wait.OneFrameTime;
        if (panelAchievement is not { } panel)
        {
            yield break;
        }

        panel.SizeDelta = Vector2.Zero;

        // The title grew by the safe area's top; the list starts under it.
        if (panelAchievementTitle is { } title && listAchievementContent?.Parent is { } list)
        {
            // Only the top edge changes. A title 180 units high gives a top offset of -180, which
            // puts the list's top edge right below it.
            list.OffsetMax = new Vector2(list.OffsetMax.X, -title.SizeDelta.Y);
        }

        yield return Wait.OneFrameTime;
        // Slides to x 0 from wherever the panel is now, so reopening it halfway out carries on
        // from that point.
        yield return Wait.For(AsyncMovePanel(panel, new Vector2(0f, panel.AnchoredPosition.Y), PANEL_SLIDE_DURATION));
    }

    public void OnButtonBackAchievementClicked()
    {
        if (!achievementPanelOpen)
        {
            return;
        }

        // Cleared before the slide out, so AsyncHideAchievementPanel can tell at its end whether
        // the panel was opened again meanwhile.
        achievementPanelOpen = false;
        StartTask(AsyncHideAchievementPanel(), nameof(AsyncHideAchievementPanel));
    }

    public IEnumerator<Wait> AsyncHideAchievementPanel()
    {
        yield return Wait.OneFrameTime;
        if (panelAchievement is not { } panel)
        {
            yield break;
        }

        // The target is the parent's width plus 10: a parent 1080 wide puts the panel at x 1090.
        yield return Wait.For(AsyncMovePanel(panel, new Vector2(AchievementPanelHiddenX, panel.AnchoredPosition.Y), PANEL_SLIDE_DURATION));

        // Opened again while sliding out: the open slide has the panel now.
        if (!achievementPanelOpen)
        {
            panel.SetActive(false);
        }
    }

    /// <summary>Moves an element linearly to a position, placing it on the target on the last frame.</summary>
    public IEnumerator<Wait> AsyncMovePanel(Node panelTransform, Vector2 targetPosition, float duration)
    {
        ArgumentNullException.ThrowIfNull(panelTransform);
        // The duration goes through Time.MotionSeconds first; a result of zero or less puts the
        // element on its target in the first pass.
        duration = Time.MotionSeconds(duration);
        var start = panelTransform.AnchoredPosition;
        double t = 0;
        while (true)
        {
            // Time is added before the first placement, so the element already moves on the first
            // pass. If the duration stays 0.5 s and frames take 0.125 s, k runs 0.25, 0.5, 0.75, 1
            // and the slide ends on the fourth pass.
            t += Time.DeltaTime;
            // Capped at 1 so that a long frame cannot carry the element past its target.
            float k = duration <= 0 ? 1f : (float)Math.Min(t / duration, 1.0);
            panelTransform.AnchoredPosition = Vector2.Lerp(start, targetPosition, k);

            // On the target: what follows the slide runs in this frame rather than one later.
            if (k >= 1f)
            {
                yield break;
            }

            yield return Wait.NextFrame;
        }
    }

    public void OnButtonClaimClicked(Node go)
    {
        ArgumentNullException.ThrowIfNull(go);

        // A second tap while the first claim downloads would claim the same level twice.
        if (!_claimsRunning.Add(go))
        {
            return;
        }

        // AsyncClaimReward closes this dialog, both when there is nothing to claim and after the
        // download.
        DialogManager.ShowProgressDialog();
        StartTask(AsyncClaimReward(go), nameof(AsyncClaimReward));
    }

    public IEnumerator<Wait> AsyncClaimReward(Node go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // The finally block takes the cell out of the running claims however the claim ends, so a
        // failed one can be tried again.
        try
        {
            yield return Wait.OneFrameTime;
            var source = go.GetComponent<AchievementItemDataSource>();
            var item = source?.achievementItem;
            // Looked up when the claim runs rather than when the cell was built, so a level
            // claimed since then is not granted again.
            var level = item is null ? null : AchievementItemDataSource.ClaimableLevel(item);
            if (source is null || item is null || level is null)
            {
                DialogManager.CloseProgressDialog();
                yield return Wait.Seconds(0.5);
                DialogManager.ShowToast(ERROR_CLAIM_NOTHING, 2f);
                yield break;
            }

            var reward = new HomeDocument<GameDataList>(Runtime.Services.Http, Runtime.Log, level.RewardUrl, contentBaseUrl);
            yield return reward.Wait;
            var list = reward.Result;
            // Stays false when the download failed, so the missing list has to be tested first
            // below to pick the network message.
            bool saved = false;
            if (list is null)
            {
                Runtime.Log.Warn($"Achievements: the reward of {item.ItemID} level {level.LevelID} is not granted: {reward.Problem}");
            }
            else
            {
                // The pictures are saved before the claim: a crash in between leaves the level claimable, and
                // claiming it again adds none of them twice.
                int added = GlobalData.AddBonusPictures(list.dataList ?? [], out saved);
                if (saved)
                {
                    // The claim is set in memory and then written out; until this point the level
                    // still counts as claimable.
                    level.Claim = true;
                    GlobalData.SaveLocalAchievement();
                    Runtime.Log.Info($"Achievements: {item.ItemID} level {level.LevelID} claimed; {added} bonus pictures added.");
                }
                else
                {
                    Runtime.Log.Warn($"Achievements: the bonus list could not be saved; {item.ItemID} level {level.LevelID} stays claimable.");
                }
            }

            DialogManager.CloseProgressDialog();
            yield return Wait.Seconds(0.5);
            if (list is null)
            {
                DialogManager.ShowToast(ERROR_CLAIM_NETWORK, 2f);
                yield break;
            }

            if (!saved)
            {
                DialogManager.ShowToast(ERROR_CLAIM_NOTHING, 2f);
                yield break;
            }

            // Binds the cell again so that it shows the achievement as it stands after the claim.
            source.BindAchievement(item);
            DialogManager.ShowToast(CLAIM_SUCCESS, 2f);
        }
        finally
        {
            _claimsRunning.Remove(go);
        }
    }

    /// <summary>Shows the alert for the first claimable level in list order, if any.</summary>
    public void ShowFirstClaimableAchievement()
    {
        if (GlobalData.achievementDataList is not { achievements.Count: > 0 } list)
        {
            return;
        }

        foreach (var item in list.achievements)
        {
            // Stops at the first match: if the second and third achievements both have a claimable
            // level, only the second is announced.
            if (AchievementItemDataSource.ClaimableLevel(item) is { } level)
            {
                ShowAlertAchievementUnlocked(item, level);
                return;
            }
        }
    }

    public void ShowAlertAchievementUnlocked(AchievementItem achievementItem, AchievementLevel achievementLevel)
    {
        // One alert at a time; the next return home shows the next one.
        if (achievementAlertShown)
        {
            return;
        }

        // Set before the coroutine starts, so a second call during the image download is turned
        // away too.
        achievementAlertShown = true;
        StartTask(AsyncShowAlertAchievementUnlocked(achievementItem, achievementLevel), nameof(AsyncShowAlertAchievementUnlocked));
    }

    /// <summary>
    /// Loads the picture, sets the title, slides the alert down, keeps it up for alertShowDuration
    /// seconds and then hides it unless a tap has already done so.
    /// </summary>
    public IEnumerator<Wait> AsyncShowAlertAchievementUnlocked(AchievementItem achievementItem, AchievementLevel achievementLevel)
    {
        ArgumentNullException.ThrowIfNull(achievementItem);
        ArgumentNullException.ThrowIfNull(achievementLevel);
        if (panelAlertAchievement is not { } alert)
        {
            // Without a panel nothing will be hidden later, so the flag is released here;
            // otherwise it would block every further alert.
            achievementAlertShown = false;
            yield break;
        }

        if (!alert.ActiveSelf)
        {
            alert.SetActive(true);
        }

        lastAlert = (achievementItem.ItemID, achievementLevel.LevelID);
        var file = Runtime.Services.DataPath(AchievementItemDataSource.FinishedThumbFile(achievementItem));
        Engine.Graphics.Texture2D? texture = null;
        // Waits for the picture before the slide, so the alert comes down with it in place. When
        // no texture arrives, the image keeps the sprite it had.
        yield return Wait.For(AchievementItemDataSource.LoadThumb(Runtime, file, achievementItem.FinishedThumbUrl, t => texture = t));
        if (texture is not null)
        {
            // The alert may have been destroyed during the load. The new texture then has no owner
            // and is destroyed in the else branch.
            if (imgAchievementUnlocked is { } image && !alert.IsDestroyed)
            {
                _alertThumb?.Destroy();
                _alertThumb = texture;
                image.Sprite = Util.CreateSprite(texture);
            }
            else
            {
                texture.Destroy();
            }
        }

        if (lbAchievementUnlocked is not null)
        {
            lbAchievementUnlocked.Value = achievementLevel.Title ?? "";
        }

        yield return Wait.For(AsyncMovePanel(alert, new Vector2(alert.AnchoredPosition.X, AlertShownY), ALERT_SLIDE_DURATION));
        yield return Wait.Seconds(alertShowDuration);
        // A tap clears autoHideAlert and starts its own hide, so this coroutine must not slide the
        // alert up a second time.
        if (autoHideAlert && achievementAlertShown)
        {
            yield return Wait.For(AsyncHideAlertAchievementUnlocked());
        }
    }

    public IEnumerator<Wait> AsyncHideAlertAchievementUnlocked()
    {
        if (panelAlertAchievement is not { } alert)
        {
            yield break;
        }

        yield return Wait.For(AsyncMovePanel(alert, new Vector2(alert.AnchoredPosition.X, 0f), ALERT_SLIDE_DURATION));
        alert.SetActive(false);
        // Released only after the slide up has finished, so a new alert cannot start while this
        // one is still moving.
        achievementAlertShown = false;
    }

    public void OnAlertAchievementClicked()
    {
        // Has to come before the hide starts: the show coroutine may still be waiting and reads
        // this flag when its wait ends.
        autoHideAlert = false;
        StartTask(AsyncHideAlertAchievementUnlocked(), nameof(AsyncHideAlertAchievementUnlocked));
        // Opens the panel while the alert is still sliding away; does nothing if the panel is
        // already open.
        OnButtonAchievementClicked();
    }

    private void ReleaseAchievementImages()
    {
        if (_alertThumb is null)
        {
            return;
        }

        // The sprite is cleared only while it still uses this texture, so the image never keeps a
        // destroyed one and other artwork stays.
        if (imgAchievementUnlocked?.Sprite?.Texture == _alertThumb)
        {
            imgAchievementUnlocked.Sprite = null;
        }

        _alertThumb.Destroy();
        _alertThumb = null;
    }

    /// <summary>
    /// Puts the default catalogue, with URLs under the content base, into the achievement list (appended to one
    /// already there) and writes it as a catalogue document to "Achievement.json" in the data directory.
    /// </summary>
    public void LoadAchievement()
    {
        // A missing base becomes an empty string, and bases with and without a closing slash give
        // the same addresses.
        var catalogue = DefaultAchievementCatalogue.Create((contentBaseUrl ?? "").TrimEnd('/'));
        GlobalData.achievementDataList ??= new AchievementDataList();
        GlobalData.achievementDataList.achievements.AddRange(catalogue.achievements);
        try
        {
            // Writes only the new default catalogue, not the combined list. A storage failure is
            // logged and the entries stay in memory.
            Engine.IO.AtomicFile.WriteAllBytes(Runtime.Services.DataPath(DEFAULT_CATALOGUE_FILE), JsonDocs.WriteBytes(catalogue));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warn($"Achievements: '{DEFAULT_CATALOGUE_FILE}' could not be written: {ex.Message}");
        }
    }

    /// <summary>Per achievement its ID, displayed level, progress and whether a level can be claimed.</summary>
    private static JsonArray CaptureAchievements()
    {
        // An achievement without levels still gets a row, with a null level; a missing list gives
        // an empty array.
        var rows = new JsonArray();
        foreach (var item in GlobalData.achievementDataList?.achievements ?? [])
        {
            rows.Add(new JsonObject
            {
                ["ItemID"] = item.ItemID,
                ["level"] = AchievementItemDataSource.DisplayedLevel(item)?.LevelID,
                ["value"] = item.Progress,
                ["claimable"] = AchievementItemDataSource.ClaimableLevel(item) is not null,
            });
        }

        return rows;
    }

    private static JsonArray CaptureBonus()
    {
        // Picture IDs in the order of the bonus list, empty when no list is loaded.
        var ids = new JsonArray();
        foreach (var entry in GlobalData.localBonusDataList?.dataList ?? [])
        {
            ids.Add(entry.itemID);
        }

        return ids;
    }
}
