using System.Net.NetworkInformation;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Services.DeepLinks;

/// <summary>
/// Turns links that open the app into bonus pictures: the link names a bonus document under
/// <see cref="requestDeepLinkUrl"/>, whose pictures join the bonus list once per link ID. Application-wide; links
/// that arrive before the home screen has loaded the local lists wait until it has.
/// </summary>
public sealed class QuillamoDeeplinkHandler : PersistentSingleton<QuillamoDeeplinkHandler>, IStateProvider
{
    public const string DEFAULT_SCHEME = "chromavelle";
    public const string DEFAULT_HTTP_SCHEME = "https://chromavelle.example/bonus";
    public const string STATE_NAME = "deepLink";

    public static string CACHE_BONUS => ClaimedLinkFile.CACHE_BONUS;

    public string scheme = DEFAULT_SCHEME;
    public string httpScheme = DEFAULT_HTTP_SCHEME;
    public string? requestDeepLinkUrl;

    /// <summary>Whether the machine has a network; a loopback content server counts as reachable.</summary>
    public Func<bool>? networkCheck;

    /// <summary>The last link handled and what came of it ("granted", "claimed", "network", "ignored", …).</summary>
    public string? lastLink;
    public string? lastOutcome;

    private readonly Queue<string> _waiting = new();
    private readonly HashSet<int> _claiming = [];

    public static QuillamoDeeplinkHandler? instance => Instance;

    public string StateName => STATE_NAME;

    /// <summary>Adds the handler on its own root, once per process; returns the handler that is kept.</summary>
    public static QuillamoDeeplinkHandler? AddTo(Scene scene, string? requestDeepLinkUrl)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var handler = scene.CreateRoot(nameof(QuillamoDeeplinkHandler)).AddComponent<QuillamoDeeplinkHandler>();
        if (handler.IsDuplicate)
        {
            return Instance;
        }

        handler.requestDeepLinkUrl = requestDeepLinkUrl;
        return handler;
    }

    /// <summary>Delivered by the platform when the app is opened through a link.</summary>
    public void OnDeepLinkURLOpened(string deepLinkUrl)
    {
        if (string.IsNullOrWhiteSpace(deepLinkUrl))
        {
            return;
        }

        _waiting.Enqueue(deepLinkUrl.Trim());
    }

    public IEnumerator<Wait> AsyncHandleDeeplink(string deepLinkUrl)
    {
        ArgumentNullException.ThrowIfNull(deepLinkUrl);
        lastLink = deepLinkUrl;
        lastOutcome = "handling";
        yield return Wait.Seconds(0.1);
        if (!HasNetwork())
        {
            Finish(deepLinkUrl, "no network", GlobalConstant.ERROR_NETWORK);
            yield break;
        }

        if (BonusLink.IsAppLink(deepLinkUrl, scheme))
        {
            yield return Wait.For(ProcessChromavelleScheme(deepLinkUrl));
        }
        else if (BonusLink.IsWebLink(deepLinkUrl, httpScheme))
        {
            yield return Wait.For(ProcessHttpScheme(deepLinkUrl));
        }
        else
        {
            Finish(deepLinkUrl, "ignored");
        }
    }

    public IEnumerator<Wait> ProcessChromavelleScheme(string deepLinkUrl) => Claim(deepLinkUrl, BonusLink.ParseAppLink(deepLinkUrl, scheme));

    public IEnumerator<Wait> ProcessHttpScheme(string deepLinkUrl) => Claim(deepLinkUrl, BonusLink.ParseWebLink(deepLinkUrl, httpScheme));

    public JsonObject CaptureState() => new()
    {
        ["last"] = lastLink,
        ["outcome"] = lastOutcome,
        ["waiting"] = _waiting.Count + DeepLinkInbox.Count,
    };

    protected override void OnFirstAwake() => Runtime.Automation.Register(this);

    protected override void OnInstanceDestroy() => Runtime.Automation.Unregister(this);

    protected override void Update()
    {
        while (DeepLinkInbox.TryTake(out var link))
        {
            OnDeepLinkURLOpened(link);
        }

        // The claimed IDs and the bonus list are the home screen's to load first.
        if (GlobalData.localBonusDataList is null || !GlobalData.IsConfigured)
        {
            return;
        }

        while (_waiting.TryDequeue(out var next))
        {
            StartTask(AsyncHandleDeeplink(next), nameof(AsyncHandleDeeplink));
        }
    }

    private IEnumerator<Wait> Claim(string deepLinkUrl, BonusLink? parsed)
    {
        if (parsed is not { } link)
        {
            Finish(deepLinkUrl, "ignored");
            yield break;
        }

        var url = BonusLink.DocumentUrl(requestDeepLinkUrl, link.BonusPath);
        if (url is null)
        {
            Runtime.Log.Warn($"Links: '{link.BonusPath}' is not a bonus under '{requestDeepLinkUrl}'; nothing is fetched.");
            Finish(deepLinkUrl, "unsafe");
            yield break;
        }

        var file = ClaimedFile();
        var claimed = file.LoadLocalCacheBonus();
        if (claimed is null)
        {
            Finish(deepLinkUrl, "unreadable");
            yield break;
        }

        if (claimed.Contains(link.Id) || _claiming.Contains(link.Id))
        {
            Finish(deepLinkUrl, "claimed", GlobalConstant.ERROR_BONUS_HAS_CLAIMED);
            yield break;
        }

        _claiming.Add(link.Id);
        try
        {
            var request = Runtime.Services.Http.Get(url.AbsoluteUri);
            yield return Wait.For(request);
            if (!request.IsSuccess)
            {
                Runtime.Log.Info($"Links: {url.AbsoluteUri} failed ({request.Result} {request.StatusCode} {request.Error}).");
                Finish(deepLinkUrl, "network", GlobalConstant.ERROR_NETWORK);
                yield break;
            }

            GameDataList? list;
            try
            {
                list = JsonDocs.Read<GameDataList>(request.Data ?? []);
            }
            catch (JsonException ex)
            {
                Runtime.Log.Warn($"Links: {url.AbsoluteUri} is not a picture list: {ex.Message}");
                Finish(deepLinkUrl, "not a list");
                yield break;
            }

            var pictures = list?.dataList ?? [];
            pictures.RemoveAll(static p => p is null);
            if (pictures.Count == 0)
            {
                Finish(deepLinkUrl, "empty", GlobalConstant.ERROR_NETWORK);
                yield break;
            }

            // Pictures first, then the ID: a crash in between leaves the link usable, and using it again adds
            // none of its pictures twice.
            int added = GlobalData.AddBonusPictures(pictures, out bool saved);
            if (!saved)
            {
                Runtime.Log.Warn($"Links: the bonus list could not be saved; link {link.Id} can be used again.");
                Finish(deepLinkUrl, "not saved");
                yield break;
            }

            var ids = file.LoadLocalCacheBonus();
            if (ids is null)
            {
                Finish(deepLinkUrl, "unreadable");
                yield break;
            }

            if (!ids.Contains(link.Id))
            {
                ids.Insert(0, link.Id);
                file.SaveLocalCacheBonus(ClaimedLinkFile.SerialListBonusID(ids));
            }

            Runtime.Log.Info($"Links: link {link.Id} granted {added} bonus pictures from {url.AbsoluteUri}.");
            if (added == 0)
            {
                Finish(deepLinkUrl, "claimed", GlobalConstant.ERROR_BONUS_HAS_CLAIMED);
            }
            else
            {
                Finish(deepLinkUrl, "granted", GlobalConstant.ERROR_CLAIMED_BONUS_SUCCESS);
            }
        }
        finally
        {
            _claiming.Remove(link.Id);
        }
    }

    private ClaimedLinkFile ClaimedFile() =>
        new(Runtime.Services.DataPath(ClaimedLinkFile.CACHE_BONUS), Runtime.Log, () => Runtime.Clock.LocalNow);

    private bool HasNetwork()
    {
        if (networkCheck is { } check)
        {
            return check();
        }

        if (Uri.TryCreate(requestDeepLinkUrl, UriKind.Absolute, out var root) && root.IsLoopback)
        {
            return true;
        }

        return NetworkInterface.GetIsNetworkAvailable();
    }

    // Links are handled side by side: each outcome is told with its own link, not the one that started last.
    private void Finish(string link, string outcome, string? toast = null)
    {
        lastLink = link;
        lastOutcome = outcome;
        Runtime.Log.Info(toast is null ? $"Links: {link} → {outcome}." : $"Links: {link} → {outcome}: {toast.ReplaceLineEndings(" ")}");
        if (toast is not null)
        {
            DialogManager.ShowToast(toast, 2f);
        }
    }
}
