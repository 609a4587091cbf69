using System.Numerics;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Scenes;

/// <summary>
/// Rectangle layout, y up: a node is a rectangle anchored to its parent's rectangle, placed by its pivot and
/// transformed by a local scale and rotation. A node without a parent is placed in screen pixels.
/// </summary>
public partial class Node
{
    // Any change anywhere bumps this; cached transforms stamped with an older value are recomputed on demand.
    // A single counter is far cheaper than propagating dirty flags, and layout writes skip unchanged values.
    private static int s_layoutVersion;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _localScale = Vector2.One;
    private float _localRotation;

    private int _cacheVersion = -1;
    private Vector2 _cachedSize;
    private Vector2 _cachedLocalPosition;
    private Matrix3x2 _cachedWorld;
    private Matrix3x2 _cachedInverse;
    private bool _cachedInvertible;

    /// <summary>Normalised point of the parent's rectangle that the lower-left corner is anchored to.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    /// <summary>Normalised point of the parent's rectangle that the upper-right corner is anchored to.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>Normalised point of the own rectangle that position, scale and rotation refer to.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Pivot position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size beyond the distance between the anchors; the plain size when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set => Set(ref _localScale, value);
    }

    /// <summary>Rotation in degrees, counter-clockwise, about the pivot.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation != value)
            {
                _localRotation = value;
                BumpLayout();
            }
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var change = value - (_anchoredPosition - (_sizeDelta * _pivot));
            SizeDelta = _sizeDelta - change;
            AnchoredPosition = _anchoredPosition + (change * (Vector2.One - _pivot));
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var change = value - (_anchoredPosition + (_sizeDelta * (Vector2.One - _pivot)));
            SizeDelta = _sizeDelta + change;
            AnchoredPosition = _anchoredPosition + (change * _pivot);
        }
    }

    /// <summary>The pivot's position in the parent's local space (whose origin is the parent's pivot).</summary>
    public Vector2 LocalPosition
    {
        get
        {
            EnsureLayoutCache();
            return _cachedLocalPosition;
        }

        set
        {
            EnsureLayoutCache();
            AnchoredPosition = _anchoredPosition + (value - _cachedLocalPosition);
        }
    }

    /// <summary>Width and height in local units; setting keeps the anchors.</summary>
    public Vector2 Size
    {
        get
        {
            EnsureLayoutCache();
            return _cachedSize;
        }

        set
        {
            EnsureLayoutCache();
            SizeDelta = _sizeDelta + (value - _cachedSize);
        }
    }

    /// <summary>The local rectangle; its origin is the pivot.</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayoutCache();
            return new Rect(-_pivot * _cachedSize, _cachedSize);
        }
    }

    /// <summary>Local space to screen pixels.</summary>
    public Matrix3x2 LocalToScreenMatrix
    {
        get
        {
            EnsureLayoutCache();
            return _cachedWorld;
        }
    }

    /// <summary>Product of the local scales of this node and its ancestors.</summary>
    public Vector2 LossyScale
    {
        get
        {
            EnsureLayoutCache();
            return new Vector2(
                MathF.Sqrt((_cachedWorld.M11 * _cachedWorld.M11) + (_cachedWorld.M12 * _cachedWorld.M12)),
                MathF.Sqrt((_cachedWorld.M21 * _cachedWorld.M21) + (_cachedWorld.M22 * _cachedWorld.M22)));
        }
    }

    /// <summary>
    /// Deep-clones a node with its children and components under <paramref name="parent"/>, keeping local layout.
    /// References between objects of the template are redirected to their copies.
    /// </summary>
    public static Node Instantiate(Node template, Node? parent) => NodeCloner.Clone(template, parent);

    /// <summary>Writes the four screen corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        EnsureLayoutCache();
        var min = -_pivot * _cachedSize;
        var max = min + _cachedSize;
        corners[0] = Vector2.Transform(min, _cachedWorld);
        corners[1] = Vector2.Transform(new Vector2(min.X, max.Y), _cachedWorld);
        corners[2] = Vector2.Transform(max, _cachedWorld);
        corners[3] = Vector2.Transform(new Vector2(max.X, min.Y), _cachedWorld);
    }

    public Vector2 LocalToScreen(Vector2 local)
    {
        EnsureLayoutCache();
        return Vector2.Transform(local, _cachedWorld);
    }

    /// <summary>Converts a screen point into this node's local space; false when the node is scaled to nothing.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        EnsureLayoutCache();
        if (!_cachedInvertible)
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(screen, _cachedInverse);
        return true;
    }

    /// <summary>Where a point of this node's local space lies in another node's local space.</summary>
    public Vector2 TransformPointTo(Node other, Vector2 localPoint = default)
    {
        var screen = LocalToScreen(localPoint);
        return other.ScreenToLocal(screen, out var local) ? local : screen;
    }

    /// <summary>True when the screen point lies in the local rectangle (left and bottom edges inside).</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>The axis-aligned screen rectangle that encloses the node.</summary>
    public Rect GetScreenRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return new Rect(min, max - min);
    }

    /// <summary>Sets anchors to the parent's corners and the offsets to zero, so the node fills its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets anchors and pivot to one normalised point and places the node there with a plain size.</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>
    /// Anchors and pivots the node at its parent's top-left corner and places a box measured down and right from there,
    /// so screen descriptions read like a page layout.
    /// </summary>
    public Node PlaceTopLeft(float top, float left, float width, float height)
    {
        AnchorMin = new Vector2(0, 1);
        AnchorMax = new Vector2(0, 1);
        Pivot = new Vector2(0, 1);
        SizeDelta = new Vector2(width, height);
        AnchoredPosition = new Vector2(left, -top);
        return this;
    }

    /// <summary>Set while this node is the viewport of a scroll view, which then clips its children.</summary>
    internal ScrollView? ClippingScrollView { get; set; }

    internal static void BumpLayout() => Interlocked.Increment(ref s_layoutVersion);

    internal void CopyLayoutFrom(Node other)
    {
        _anchorMin = other._anchorMin;
        _anchorMax = other._anchorMax;
        _pivot = other._pivot;
        _anchoredPosition = other._anchoredPosition;
        _sizeDelta = other._sizeDelta;
        _localScale = other._localScale;
        _localRotation = other._localRotation;
        BumpLayout();
    }

    internal void SetActiveSelfSilently(bool active) => _activeSelf = active;

    internal void AddClonedComponent(Component component)
    {
        component.Node = this;
        _components.Add(component);
    }

    static partial void OnParentChanged() => BumpLayout();

    private static void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            BumpLayout();
        }
    }

    private void EnsureLayoutCache()
    {
        int version = Volatile.Read(ref s_layoutVersion);
        if (_cacheVersion == version)
        {
            return;
        }

        Vector2 parentSize = Vector2.Zero;
        Vector2 parentMin = Vector2.Zero;
        Matrix3x2 parentWorld = Matrix3x2.Identity;
        if (Parent is { } parent)
        {
            parent.EnsureLayoutCache();
            parentSize = parent._cachedSize;
            parentMin = -parent._pivot * parentSize;
            parentWorld = parent._cachedWorld;
        }

        _cachedSize = (parentSize * (_anchorMax - _anchorMin)) + _sizeDelta;
        var anchorReference = parentMin + (parentSize * Vector2.Lerp(_anchorMin, _anchorMax, _pivot));
        _cachedLocalPosition = anchorReference + _anchoredPosition;

        var local = Matrix3x2.CreateScale(_localScale);
        if (_localRotation != 0f)
        {
            local *= Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f));
        }

        local *= Matrix3x2.CreateTranslation(_cachedLocalPosition);
        _cachedWorld = local * parentWorld;
        _cachedInvertible = Matrix3x2.Invert(_cachedWorld, out _cachedInverse);
        _cacheVersion = version;
    }
}
