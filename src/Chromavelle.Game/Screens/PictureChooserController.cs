/*
 * Loads the picture catalogue in a task spread over frames, fills the grid and hands the chosen
 * picture to the coloring screen. Start runs AsyncLoadCatalogue, which fetches the categories,
 * tries to serve a launch request for one picture, and otherwise lists the first non-bonus
 * category through AddCell before starting AsyncLoadThumbnails. A failed load goes through Fail,
 * whose error dialog runs the same task again on Retry. Lists and the picked picture are kept in
 * the static GlobalData and GlobalGameState, not in this component.
 */
using System.Globalization;
using System.Text.Json;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Screens;

/// <summary>
/// Downloads the categories and the first category's picture list and shows them; a click opens the picture. With a
/// launch request for a picture it looks the picture up in every category and opens it directly.
/// </summary>
public sealed class PictureChooserController : Component
{
    public const string MESSAGE_NO_CONTENT = "No content server is set.\nStart with --content-url URL.";
    public const string MESSAGE_CATALOGUE_FAILED = "Oops... LOAD GAME DATA ERROR\nPlease check your internet connection and retry";
    public const string MESSAGE_PICTURE_UNKNOWN = "Picture {0} is not in the catalogue.";

    /// <summary>
    /// Spreads the reading of images over frames: with ten pictures already stored, the task pauses
    /// after the 3rd, 6th and 9th.
    /// </summary>
    private const int ThumbnailsPerFrame = 3;

    /// <summary>
    /// PictureChooserScreen.Build assigns these three after adding the component. A null launch is
    /// reported as a missing content server, a null gridContent yields no cells, and a null status
    /// drops the text.
    /// </summary>
    public LaunchRequest? launch;
    public Node? gridContent;
    public Text? status;

    /// <summary>
    /// Filled by AddCell and emptied when AsyncLoadThumbnails ends. That task enumerates the list
    /// across its waits, and a List throws when it changes during enumeration, so no cell may be
    /// added while it runs.
    /// </summary>
    private readonly List<(GameData Data, Image Image)> _pendingThumbs = [];

    public static PictureChooserController? instance { get; private set; }

    /// <summary>Why the catalogue is not shown, or null.</summary>
    public string? Error { get; private set; }

    public int CellCount => gridContent?.Children.Count ?? 0;

    /// <summary>Opens a picture the way the home screen does: remember it, then load the coloring screen.</summary>
    public void OpenPicture(GameData data, bool startOver)
    {
        // LoadScene is given only a scene index, so the choice travels in static state and must be
        // set before the call.
        GlobalGameState.pickedItem = data;
        GlobalGameState.requestReplay = startOver;
        Runtime.LoadScene(ColoringScreen.SceneIndex);
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        SettingsController.instance?.StartBackgroundMusic();
        StartTask(AsyncLoadCatalogue(), nameof(AsyncLoadCatalogue));
    }

    protected override void OnDestroy()
    {
        // Another controller may have taken the slot in its Awake before this one is destroyed;
        // clearing it unconditionally would lose that newer instance.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private IEnumerator<Wait> AsyncLoadCatalogue()
    {
        Error = null;
        yield return Wait.NextFrame;
        if (launch?.ContentBaseUrl is null)
        {
            Fail(MESSAGE_NO_CONTENT, "No content server address was given.");
            yield break;
        }

        DialogManager.ShowProgressDialog();
        PictureChooserScreen.SetStatus(status, "Loading...");
        var categories = new Fetch<CategoryList>(Runtime, launch.CategoriesUrl);
        yield return categories.Wait;
        if (categories.Result is not { } list)
        {
            Fail(MESSAGE_CATALOGUE_FAILED, categories.Problem);
            yield break;
        }

        // Retry runs the whole method again, so the static list is emptied first. Null entries are
        // dropped here, which lets the loops below use each category unchecked.
        GlobalData.ListCategory.Clear();
        foreach (var category in list.dataList ?? [])
        {
            if (category is not null)
            {
                GlobalData.ListCategory.Add(category);
            }
        }

        // The request is used up here, after the categories have arrived. If their download
        // failed, it is still pending and Retry honours it; a later failure retries into the plain
        // list.
        if (launch.TakeOpenItem() is int itemId)
        {
            // Lists are fetched one after another and the search stops at the first match. A list
            // that cannot be loaded counts as empty and the search moves on.
            foreach (var category in GlobalData.ListCategory)
            {
                if (category.bonus)
                {
                    continue;
                }

                var pictures = new Fetch<GameDataList>(Runtime, category.requestUrl);
                yield return pictures.Wait;
                foreach (var data in pictures.Result?.dataList ?? [])
                {
                    // The property pattern also rejects null entries, so itemID is read only from
                    // a real object.
                    if (data is { itemKind: not (GameData.ITEM_KIND_MONTH or GameData.ITEM_KIND_PACK) } && data.itemID == itemId)
                    {
                        // This exit does not fade the cover, so the empty chooser is not revealed
                        // before the coloring screen loads; only the progress dialog needs
                        // closing.
                        DialogManager.CloseProgressDialog();
                        OpenPicture(data, launch.StartOver);
                        yield break;
                    }
                }
            }

            // An unknown picture is not fatal: after the warning and toast, the normal list is
            // loaded.
            Runtime.Log.Warn(string.Format(CultureInfo.InvariantCulture, MESSAGE_PICTURE_UNKNOWN, itemId));
            DialogManager.ShowToast(string.Format(CultureInfo.InvariantCulture, MESSAGE_PICTURE_UNKNOWN, itemId), 2f);
        }

        Category? first = null;
        foreach (var category in GlobalData.ListCategory)
        {
            if (!category.bonus)
            {
                first = category;
                break;
            }
        }

        if (first is null)
        {
            Fail(MESSAGE_CATALOGUE_FAILED, "The catalogue lists no category.");
            yield break;
        }

        var firstList = new Fetch<GameDataList>(Runtime, first.requestUrl);
        yield return firstList.Wait;
        if (firstList.Result is not { } games)
        {
            Fail(MESSAGE_CATALOGUE_FAILED, firstList.Problem);
            yield break;
        }

        // Cells are added only from here on and no Fail call follows, so a Retry never meets cells
        // left by an earlier attempt.
        GlobalData.ListGameData.Clear();
        foreach (var data in games.dataList ?? [])
        {
            if (data is { itemKind: not (GameData.ITEM_KIND_MONTH or GameData.ITEM_KIND_PACK) })
            {
                GlobalData.ListGameData.Add(data);
                AddCell(data);
            }
        }

        PictureChooserScreen.SetStatus(status, GlobalData.ListGameData.Count == 0 ? "No pictures yet." : "");
        DialogManager.CloseProgressDialog();
        PanelBlockTouchController.AnimateFadeOut();
        // Started after the cover begins to fade, so the cells can be used while their thumbnails
        // are still arriving.
        StartTask(AsyncLoadThumbnails(), nameof(AsyncLoadThumbnails));
    }

    private void AddCell(GameData data)
    {
        if (gridContent is null)
        {
            return;
        }

        var cell = PictureChooserScreen.BuildCell(gridContent, "Picture " + data.itemID.ToString(CultureInfo.InvariantCulture), () =>
        {
            SoundManager.PlayMusicOpenImage();
            OpenPicture(data, startOver: false);
        });
        // BuildCell adds an Image to every cell, which is why the result is not null here.
        _pendingThumbs.Add((data, cell.GetComponent<Image>()!));
    }

    /// <summary>Thumbnails are fetched once into "thumb_{0}" and then read locally, a few per frame.</summary>
    private IEnumerator<Wait> AsyncLoadThumbnails()
    {
        int shown = 0;
        foreach (var (data, image) in _pendingThumbs)
        {
            var path = Runtime.Services.DataPath(data.GetThumbUrl());
            // A stored copy avoids the request. Without one, an address that does not parse is
            // skipped and the cell stays without a thumbnail.
            if (!File.Exists(path) && WebUrl.TryParse(data.thumbUrl, out var uri))
            {
                var operation = Runtime.Services.Http.Get(uri.AbsoluteUri);
                yield return Wait.For(operation);
                // A failed or empty response stores nothing, so the file stays missing and a later
                // run requests it again.
                if (operation.IsSuccess && operation.Data is { Length: > 0 } body)
                {
                    TryStore(path, body);
                }
            }

            // Checked again because the file may have just been stored, or storing may have
            // failed. The image may also have been destroyed during the download wait.
            if (File.Exists(path) && !image.IsDestroyed)
            {
                try
                {
                    image.Texture = PictureFile.ReadImage(path, PictureFile.Thumbnail, FilterMode.Bilinear);
                }
                catch (PictureFileException ex)
                {
                    // Damaged: fetched again on the next start. One bad thumbnail never stops the others.
                    Runtime.Log.Warn($"Thumbnail of picture {data.itemID} is damaged and is removed: {ex.Message}");
                    TryDelete(path);
                }
                catch (Exception ex) when (PictureFile.IsStorageFault(ex))
                {
                    // Unlike a damaged file, one that storage cannot deliver is kept, since its
                    // content may be intact.
                    Runtime.Log.Warn($"Thumbnail of picture {data.itemID} cannot be read from storage: {ex.Message}");
                }
            }

            if (++shown % ThumbnailsPerFrame == 0)
            {
                yield return Wait.NextFrame;
            }
        }

        _pendingThumbs.Clear();
    }

    /// <summary>
    /// A failure is only logged; the caller then finds no file and leaves that cell without a
    /// thumbnail.
    /// </summary>
    private void TryStore(string path, byte[] body)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, body);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warn($"'{Path.GetFileName(path)}' could not be stored: {ex.Message}");
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (PictureFile.IsStorageFault(ex))
        {
            Runtime.Log.Warn($"'{Path.GetFileName(path)}' could not be removed: {ex.Message}");
        }
    }

    /// <summary>
    /// The common end of a failed load: it records the error, closes the progress dialog, uncovers
    /// the screen and schedules the error dialog. It does not stop the caller, which must follow it
    /// with yield break.
    /// </summary>
    private void Fail(string message, string logLine)
    {
        Error = message;
        Runtime.Log.Error("Picture chooser: " + logLine);
        PictureChooserScreen.SetStatus(status, message);
        DialogManager.CloseProgressDialog();
        PanelBlockTouchController.AnimateFadeOut();
        StartTask(AsyncShowError(message), nameof(AsyncShowError));
    }

    private IEnumerator<Wait> AsyncShowError(string message)
    {
        // Lets the progress dialog close and the cover start fading before the error dialog opens.
        yield return Wait.Seconds(0.3);
        DialogManager.ShowErrorDialog(message, "Retry", () => StartTask(AsyncLoadCatalogue(), nameof(AsyncLoadCatalogue)));
    }

    /// <summary>One JSON document download; <see cref="Result"/> is null on any failure, with the reason in <see cref="Problem"/>.</summary>
    private sealed class Fetch<T>
        where T : class
    {
        private readonly HttpOperation? _operation;
        private readonly string? _url;
        private string _problem = "";

        /// <summary>
        /// Sends the request at once when the address parses. Otherwise no operation exists and the
        /// reason is already recorded for Problem.
        /// </summary>
        public Fetch(Engine.Runtime.GameRuntime runtime, string? url)
        {
            _url = url;
            if (WebUrl.TryParse(url, out var uri))
            {
                _operation = runtime.Services.Http.Get(uri.AbsoluteUri);
            }
            else
            {
                _problem = $"'{url}' is not an http or https address.";
            }
        }

        /// <summary>
        /// With no request there is nothing to wait for, so one frame passes and callers can yield
        /// in the same way in both cases.
        /// </summary>
        public Wait Wait => _operation is null ? Wait.NextFrame : Wait.For(_operation);

        /// <summary>
        /// Result must be evaluated first, because reading it may fill _problem with a JSON error.
        /// Describe covers the rest, such as a failed request.
        /// </summary>
        public string Problem => Result is null && _problem.Length == 0 ? Describe() : _problem;

        /// <summary>
        /// Parses the data on every read and returns a new object each time, so callers read it
        /// once and keep it. It is also null until the request is done.
        /// </summary>
        public T? Result
        {
            get
            {
                if (_operation is not { IsDone: true, IsSuccess: true, Data: { } data })
                {
                    return null;
                }

                try
                {
                    return JsonDocs.Read<T>(data);
                }
                catch (JsonException ex)
                {
                    _problem = $"{_url} is not a {typeof(T).Name}: {ex.Message}";
                    return null;
                }
            }
        }

        private string Describe() => _operation is null ? "no request" : $"{_url} failed: {_operation.Result} {_operation.StatusCode} {_operation.Error}";
    }
}
