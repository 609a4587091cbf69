using System.Numerics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Coloring;

/// <summary>
/// The palette strip. While scrolling it hides buttons well outside the strip, which keeps long palettes cheap to
/// draw; the layout group is switched off meanwhile so hiding a button does not shift the others. In a landscape
/// window the strip is a column beside the picture: a grid scrolled vertically, culled by height.
/// </summary>
public sealed class ListColorController : Component
{
    private const int CullingMinItems = 7;

    public List<Node> items = [];
    public bool suspendLayout;

    private ScrollView? _scrollRect;
    private ContentSizeFitter? _contentSizeFitter;
    private HorizontalLayoutGroup? _horizontalLayoutGroup;
    private LayoutGroup? _columnLayoutGroup;
    private bool _vertical;
    private float _disableMarginX;
    private bool _listening;

    public ScrollView? ScrollRect => _scrollRect;

    public float DisableMarginX => _disableMarginX;

    public bool IsListeningToScroll => _listening;

    /// <summary>The strip scrolls vertically as a column of buttons beside the picture.</summary>
    public bool IsVertical => _vertical;

    /// <summary>
    /// Switches between the strip below the picture and the column beside it (laid out by
    /// <paramref name="columnLayout"/>), then lays the buttons out afresh.
    /// </summary>
    public void SetVertical(bool vertical, LayoutGroup? columnLayout)
    {
        FindParts();
        if (_columnLayoutGroup is not null && !ReferenceEquals(_columnLayoutGroup, columnLayout))
        {
            _columnLayoutGroup.Enabled = false;
        }

        _columnLayoutGroup = columnLayout;
        _vertical = vertical && columnLayout is not null;
        if (_vertical && _horizontalLayoutGroup is not null)
        {
            _horizontalLayoutGroup.Enabled = false;
        }
        else if (_columnLayoutGroup is not null)
        {
            _columnLayoutGroup.Enabled = false;
        }

        if (_scrollRect is not null)
        {
            _scrollRect.Horizontal = !_vertical;
            _scrollRect.Vertical = _vertical;
            _scrollRect.StopMovement();
        }

        Init();
    }

    protected override void Awake() => FindParts();

    public void Init()
    {
        FindParts();

        // A strip built again after a failed load starts as a new one: laid out, not culling, nothing pending.
        StopAllTasks();
        StopListening();
        suspendLayout = false;
        SetLayoutEnabled(true);
        var content = _scrollRect?.Content;
        var first = content is { Children.Count: > 0 } ? content.Children[0].Size : Vector2.Zero;
        _disableMarginX = _vertical ? first.Y + (0.5f * Node.Size.Y) : first.X + (0.5f * Node.Size.X);
        items.Clear();
        if (content is not null)
        {
            foreach (var child in content.Children)
            {
                items.Add(child);
            }
        }

        StartTask(AsyncFreezeLayout(), "ListColorController.Init");
    }

    public void OnScroll(Vector2 position)
    {
        if (suspendLayout)
        {
            return;
        }

        foreach (var item in items)
        {
            var screen = item.LocalToScreen(Vector2.Zero);
            Node.ScreenToLocal(screen, out var local);
            float along = _vertical ? local.Y : local.X;
            item.SetActive(along >= -_disableMarginX && along <= _disableMarginX);
        }
    }

    public void DestroyItem(Node button)
    {
        suspendLayout = true;
        int index = items.IndexOf(button);
        if (index < 0)
        {
            suspendLayout = false;
            return;
        }

        items.RemoveAt(index);
        button.Destroy();
        StartTask(AsyncCloseGap(), "ListColorController.DestroyItem");
    }

    public void DisableScroll()
    {
        suspendLayout = true;
        SetLayoutEnabled(true);
        StopListening();
    }

    public void Clean()
    {
        items.Clear();
        DisableScroll();
    }

    private IEnumerator<Wait> AsyncFreezeLayout()
    {
        yield return Wait.NextFrame;
        SetLayoutEnabled(false);
        StartListening();
    }

    private IEnumerator<Wait> AsyncCloseGap()
    {
        yield return Wait.Seconds(0.1);
        foreach (var item in items)
        {
            item.SetActive(true);
        }

        SetLayoutEnabled(true);
        yield return Wait.NextFrame;
        if (items.Count < CullingMinItems)
        {
            StopListening();
        }
        else
        {
            SetLayoutEnabled(false);
        }

        suspendLayout = false;
    }

    private void FindParts()
    {
        _scrollRect ??= Node.GetComponent<ScrollView>();
        var content = _scrollRect?.Content;
        _contentSizeFitter ??= content?.GetComponent<ContentSizeFitter>();
        _horizontalLayoutGroup ??= content?.GetComponent<HorizontalLayoutGroup>();
    }

    private void SetLayoutEnabled(bool enabled)
    {
        if (_contentSizeFitter is not null)
        {
            _contentSizeFitter.Enabled = enabled;
        }

        LayoutGroup? group = _vertical ? _columnLayoutGroup : _horizontalLayoutGroup;
        if (group is not null)
        {
            group.Enabled = enabled;
        }
    }

    private void StartListening()
    {
        if (_scrollRect is not null && !_listening)
        {
            _scrollRect.OnValueChanged += OnScroll;
            _listening = true;
        }
    }

    private void StopListening()
    {
        if (_scrollRect is not null && _listening)
        {
            _scrollRect.OnValueChanged -= OnScroll;
            _listening = false;
        }
    }
}
