namespace Chromavelle.Engine.Input;

/// <summary>Raw events the host pushes between frames; the input pass drains them at the start of a frame.</summary>
public sealed class InputQueue
{
    private readonly List<RawPointerEvent> _pointers = [];
    private readonly List<RawWheelEvent> _wheels = [];
    private readonly List<RawKeyEvent> _keys = [];
    private readonly List<RawTextEvent> _texts = [];
    private readonly List<RawFileDropEvent> _drops = [];

    public IReadOnlyList<RawPointerEvent> Pointers => _pointers;

    public IReadOnlyList<RawWheelEvent> Wheels => _wheels;

    public IReadOnlyList<RawKeyEvent> Keys => _keys;

    /// <summary>Typed characters in arrival order.</summary>
    public IReadOnlyList<RawTextEvent> Texts => _texts;

    /// <summary>Files dropped on the window, in the order the desktop listed them.</summary>
    public IReadOnlyList<RawFileDropEvent> Drops => _drops;

    public void Enqueue(RawPointerEvent e) => _pointers.Add(e);

    public void Enqueue(RawWheelEvent e) => _wheels.Add(e);

    public void Enqueue(RawKeyEvent e) => _keys.Add(e);

    public void Enqueue(RawTextEvent e) => _texts.Add(e);

    public void Enqueue(RawFileDropEvent e) => _drops.Add(e);

    public void Clear()
    {
        _pointers.Clear();
        _wheels.Clear();
        _keys.Clear();
        _texts.Clear();
        _drops.Clear();
    }
}
