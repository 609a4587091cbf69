using System.Numerics;
using System.Text;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>
/// A one-line text field. A press on it gives it the focus and puts the caret under the pointer; typed characters
/// go in at the caret, Backspace and Delete remove one, Left, Right, Home and End move the caret, Ctrl+V pastes the
/// clipboard's first line and Enter submits and lets go of the focus. A press anywhere else takes the focus away.
/// Build one with <see cref="Create"/>, or set the parts on a node of your own.
/// </summary>
public sealed class TextInput : Component, IPointerDownHandler
{
    public const float Padding = 16f;
    public const float CaretWidth = 3f;

    /// <summary>How long an editing key must be held before it repeats, and how often it repeats then.</summary>
    public const double RepeatDelay = 0.5;
    public const double RepeatInterval = 1.0 / 30.0;

    /// <summary>The caret shows for this long, then hides for as long.</summary>
    public const double BlinkHalfPeriod = 0.5;

    public static readonly Color PlaceholderColor = new(0.55f, 0.55f, 0.55f);

    private string _value = "";
    private int _caret;
    private bool _interactable = true;
    private int _maxLength;
    private long _lastUpdateFrame = -2;
    private long _focusFrame = -2;
    private double _blinkStart;
    private Key _repeatKey;
    private double _repeatAt;
    private float _scroll;
    private string? _measuredValue;
    private int _measuredCaret = -1;
    private float _measuredFontSize;
    private float _caretX;
    private float _textWidth;

    /// <summary>After every change of <see cref="Value"/> by the user or by the setter, with the new value.</summary>
    public event Action<string>? OnValueChanged;

    /// <summary>When Enter is pressed while the field has the focus, with the value.</summary>
    public event Action<string>? OnSubmit;

    /// <summary>Shows the value; its node is moved sideways to keep the caret in view.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the value is empty.</summary>
    public Text? PlaceholderComponent { get; set; }

    /// <summary>The caret bar, shown blinking while the field has the focus.</summary>
    public Image? Caret { get; set; }

    /// <summary>The box, greyed while the field is not interactable.</summary>
    public Graphic? Background { get; set; }

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public string Value
    {
        get => _value;
        set
        {
            string before = _value;
            SetValueWithoutNotify(value);
            if (!string.Equals(before, _value, StringComparison.Ordinal))
            {
                Notify();
            }
        }
    }

    /// <summary>The placeholder's text.</summary>
    public string Placeholder
    {
        get => PlaceholderComponent?.Value ?? "";
        set
        {
            if (PlaceholderComponent is not null)
            {
                PlaceholderComponent.Value = value ?? "";
            }
        }
    }

    /// <summary>Most characters (UTF-16 units) the value may hold; 0 for no limit. Lowering it cuts the value.</summary>
    public int MaxLength
    {
        get => _maxLength;
        set
        {
            _maxLength = Math.Max(0, value);
            if (_maxLength > 0 && _value.Length > _maxLength)
            {
                Value = _value[..FitLength(_value, _maxLength)];
            }
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                Unfocus();
            }
        }
    }

    public bool IsFocused { get; private set; }

    /// <summary>Index in <see cref="Value"/> before which typed characters go.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => MoveCaret(value);
    }

    /// <summary>
    /// Builds a field under <paramref name="parent"/>: a white box, a clipped text area with the placeholder, the
    /// text and the caret. Place the returned component's node.
    /// </summary>
    public static TextInput Create(Node parent, string name, float fontSize = 40f, string placeholder = "")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild(name);
        var background = node.AddComponent(new Image { Color = Color.White });

        var area = node.CreateChild("Text Area");
        area.Stretch();
        area.OffsetMin = new Vector2(Padding, 0);
        area.OffsetMax = new Vector2(-Padding, 0);
        area.AddComponent<RectMask>();

        var placeholderNode = area.CreateChild("Placeholder");
        placeholderNode.Stretch();
        var placeholderText = placeholderNode.AddComponent(new Text
        {
            Value = placeholder ?? "",
            FontSize = fontSize,
            Align = TextAlign.MiddleLeft,
            Wrap = false,
            Color = PlaceholderColor,
        });

        var textNode = area.CreateChild("Text");
        textNode.AnchorMin = Vector2.Zero;
        textNode.AnchorMax = new Vector2(0, 1);
        textNode.Pivot = new Vector2(0, 0.5f);
        textNode.SizeDelta = Vector2.Zero;
        var text = textNode.AddComponent(new Text { FontSize = fontSize, Align = TextAlign.MiddleLeft, Wrap = false });

        var caretNode = area.CreateChild("Caret");
        caretNode.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(CaretWidth, fontSize * 1.1f));
        var caret = caretNode.AddComponent(new Image { Color = text.Color, RaycastTarget = false });
        caretNode.SetActive(false);

        return node.AddComponent(new TextInput
        {
            TextComponent = text,
            PlaceholderComponent = placeholderText,
            Caret = caret,
            Background = background,
        });
    }

    /// <summary>Whether the field and every group above it let it take the focus.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Node);

    /// <summary>Sets the value (cut to <see cref="MaxLength"/>) with the caret at its end, without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(string? value)
    {
        value ??= "";
        if (_maxLength > 0 && value.Length > _maxLength)
        {
            value = value[..FitLength(value, _maxLength)];
        }

        _value = value;
        _caret = _value.Length;
        Refresh();
    }

    /// <summary>Gives the field the focus, as a press on it would (without moving the caret).</summary>
    public void Focus()
    {
        if (!IsInteractable())
        {
            return;
        }

        IsFocused = true;
        _focusFrame = Node.Scene is { } scene ? scene.Runtime.Time.FrameCount : _focusFrame;
        _blinkStart = Node.Scene is { } s ? s.Runtime.Time.Time : 0;
        Refresh();
    }

    public void Unfocus()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        _repeatKey = Key.None;
        Refresh();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        Focus();
        MoveCaret(CaretIndexAt(eventData.Position));
    }

    protected internal override Component? CloneComponent()
    {
        var copy = (TextInput)base.CloneComponent()!;
        copy.IsFocused = false;
        copy._repeatKey = Key.None;
        copy._lastUpdateFrame = -2;
        copy._focusFrame = -2;
        copy._measuredValue = null;
        return copy;
    }

    protected internal override void Start() => Refresh();

    protected internal override void Update()
    {
        long frame = Time.FrameCount;
        bool updatedLastFrame = _lastUpdateFrame == frame - 1;
        _lastUpdateFrame = frame;
        if (!IsFocused)
        {
            return;
        }

        // A field that was hidden or disabled for a while must not wake up still taking the keyboard.
        if ((!updatedLastFrame && _focusFrame != frame) || !IsInteractable())
        {
            Unfocus();
            return;
        }

        var input = Runtime.GetSystem<InputSystem>();
        if (input is null)
        {
            return;
        }

        if (PressedElsewhere(input))
        {
            Unfocus();
            return;
        }

        // Keys of the frame that gave the focus belong to whatever gave it: the Enter that moved here from another field.
        if (_focusFrame == frame)
        {
            return;
        }

        if (input.TypedText.Length > 0)
        {
            Insert(input.TypedText);
        }

        var keys = input.KeyEvents;
        for (int i = 0; i < keys.Count && IsFocused; i++)
        {
            if (keys[i].Down)
            {
                OnKeyDown(keys[i].Key, input);
            }
        }

        if (IsFocused && _repeatKey != Key.None)
        {
            if (!input.GetKey(_repeatKey))
            {
                _repeatKey = Key.None;
            }
            else if (Time.Time >= _repeatAt)
            {
                _repeatAt = Time.Time + RepeatInterval;
                ApplyEditKey(_repeatKey);
            }
        }
    }

    // Other components may set the value during their Update; the looks follow once everyone has run.
    protected internal override void LateUpdate() => Refresh();

    private static bool IsEditKey(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right;

    // How many units of text fit in length without cutting a surrogate pair.
    private static int FitLength(string text, int length)
    {
        if (length <= 0)
        {
            return 0;
        }

        length = Math.Min(length, text.Length);
        return length < text.Length && char.IsHighSurrogate(text[length - 1]) ? length - 1 : length;
    }

    // One line of plain characters: a pasted text ends at its first line break and loses tabs and other controls.
    private static string Sanitize(string text)
    {
        text = text.TrimStart('\r', '\n');
        int lineEnd = text.AsSpan().IndexOfAny('\r', '\n');
        if (lineEnd >= 0)
        {
            text = text[..lineEnd];
        }

        bool clean = true;
        foreach (char c in text)
        {
            if (char.IsControl(c))
            {
                clean = false;
                break;
            }
        }

        if (clean)
        {
            return text;
        }

        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (!char.IsControl(c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    private bool PressedElsewhere(InputSystem input)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase != TouchPhase.Began)
            {
                continue;
            }

            var hit = Runtime.GetSystem<UiSystem>()?.Raycast(touches[i].Position);
            if (hit is null || !IsSelfOrDescendant(hit.Node))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsSelfOrDescendant(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, Node))
            {
                return true;
            }
        }

        return false;
    }

    private void OnKeyDown(Key key, InputSystem input)
    {
        switch (key)
        {
            case Key.Enter:
                OnSubmit?.Invoke(_value);
                Unfocus();
                return;
            case Key.Home:
                MoveCaret(0);
                return;
            case Key.End:
                MoveCaret(_value.Length);
                return;
            case Key.V when input.GetKey(Key.LeftControl):
                Paste();
                return;
        }

        if (IsEditKey(key))
        {
            ApplyEditKey(key);
            _repeatKey = key;
            _repeatAt = Time.Time + RepeatDelay;
        }
    }

    private void ApplyEditKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                int start = _caret - CharsBefore(_caret);
                Replace(start, _caret - start, "");
                break;
            case Key.Delete when _caret < _value.Length:
                Replace(_caret, CharsAfter(_caret), "");
                break;
            case Key.Left:
                MoveCaret(_caret - CharsBefore(_caret));
                break;
            case Key.Right:
                MoveCaret(_caret + CharsAfter(_caret));
                break;
        }
    }

    private void Paste()
    {
        string text;
        try
        {
            text = Runtime.Services.Clipboard.GetText() ?? "";
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
            Runtime.Log.Warn($"Paste into '{Node.Path}' failed: {ex.Message}");
            return;
        }

        Insert(Sanitize(text));
    }

    private void Insert(string text)
    {
        text = Sanitize(text);
        int room = _maxLength > 0 ? _maxLength - _value.Length : text.Length;
        int length = FitLength(text, room);
        if (length > 0)
        {
            Replace(_caret, 0, text[..length]);
        }
    }

    private void Replace(int start, int count, string insert)
    {
        _value = string.Concat(_value.AsSpan(0, start), insert, _value.AsSpan(start + count));
        _caret = start + insert.Length;
        _blinkStart = Time.Time;
        Notify();
        Refresh();
    }

    private void Notify() => OnValueChanged?.Invoke(_value);

    private int CharsBefore(int index) =>
        index >= 2 && char.IsLowSurrogate(_value[index - 1]) && char.IsHighSurrogate(_value[index - 2]) ? 2 : index > 0 ? 1 : 0;

    private int CharsAfter(int index) =>
        index + 1 < _value.Length && char.IsHighSurrogate(_value[index]) && char.IsLowSurrogate(_value[index + 1]) ? 2 : index < _value.Length ? 1 : 0;

    private void MoveCaret(int index)
    {
        index = Math.Clamp(index, 0, _value.Length);
        if (index > 0 && index < _value.Length && char.IsLowSurrogate(_value[index]))
        {
            index--;
        }

        _caret = index;
        if (Node?.Scene is { } scene)
        {
            _blinkStart = scene.Runtime.Time.Time;
        }

        Refresh();
    }

    private ITextMeasurer Measurer =>
        (Node?.Scene?.Runtime.GetSystem<UiSystem>()?.TextMeasurer) ?? FixedAdvanceTextMeasurer.Instance;

    private float FontSize => TextComponent?.FontSize ?? 40f;

    // The index whose caret place lies nearest to a screen point.
    private int CaretIndexAt(Vector2 screen)
    {
        var area = TextComponent?.Node.Parent;
        if (area is null || _value.Length == 0 || !area.ScreenToLocal(screen, out var local))
        {
            return _value.Length;
        }

        float x = local.X - area.Rect.XMin + _scroll;
        var measurer = Measurer;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= _value.Length; i++)
        {
            if (i > 0 && i < _value.Length && char.IsLowSurrogate(_value[i]))
            {
                continue;
            }

            float distance = MathF.Abs(measurer.Measure(_value[..i], FontSize).X - x);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        return best;
    }

    private void Refresh()
    {
        if (Node is null || Node.IsDestroyed)
        {
            return;
        }

        if (Background is not null)
        {
            Background.StateTint = IsInteractable() ? Color.White : DisabledTint;
        }

        PlaceholderComponent?.Node.SetActive(_value.Length == 0);
        var text = TextComponent;
        if (text is null)
        {
            return;
        }

        text.Value = _value;

        // Measuring goes to the font; it is redone only when the text, the caret or the size changed.
        if (!ReferenceEquals(_measuredValue, _value) || _measuredCaret != _caret || _measuredFontSize != text.FontSize)
        {
            var measurer = Measurer;
            _measuredValue = _value;
            _measuredCaret = _caret;
            _measuredFontSize = text.FontSize;
            _textWidth = measurer.Measure(_value, text.FontSize).X;
            _caretX = _caret == _value.Length ? _textWidth : measurer.Measure(_value[.._caret], text.FontSize).X;
        }

        // Scroll only as far as needed to keep the caret inside the area.
        float areaWidth = text.Node.Parent?.Size.X ?? text.Node.Size.X;
        float visible = Math.Max(0, areaWidth - CaretWidth);
        if (_caretX - _scroll > visible)
        {
            _scroll = _caretX - visible;
        }
        else if (_caretX < _scroll)
        {
            _scroll = _caretX;
        }

        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, _textWidth + CaretWidth - areaWidth));
        text.Node.SizeDelta = new Vector2(Math.Max(areaWidth, _textWidth + CaretWidth) + 1, 0);
        text.Node.AnchoredPosition = new Vector2(-_scroll, 0);

        if (Caret is not null)
        {
            double time = Node.Scene is { } scene ? scene.Runtime.Time.Time : 0;
            bool on = IsFocused && ((long)Math.Floor((time - _blinkStart) / BlinkHalfPeriod) % 2) == 0;
            Caret.Node.SetActive(on);
            Caret.Node.AnchoredPosition = new Vector2(_caretX - _scroll + (CaretWidth * 0.5f), 0);
        }
    }
}
