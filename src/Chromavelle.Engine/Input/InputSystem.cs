using System.Numerics;
using System.Text;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Input;

/// <summary>
/// Turns the host's raw events into this frame's touches, wheel and keys. Register it first so that every
/// other pass and component sees the same frame state. The mouse is finger 0.
/// </summary>
public sealed class InputSystem : IFrameSystem
{
    private readonly List<Touch> _touches = [];
    private readonly List<FingerState> _fingers = [];
    private readonly Stack<FingerState> _spare = [];
    private readonly List<RawKeyEvent> _keyEvents = [];
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _up = [];
    private readonly StringBuilder _typed = new();
    private readonly List<string> _dropped = [];

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    /// <summary>The last position of finger 0, pressed or not.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame, positive up.</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Where the last wheel event of this frame happened.</summary>
    public Vector2 WheelPosition { get; private set; }

    /// <summary>This frame's key events in arrival order.</summary>
    public IReadOnlyList<RawKeyEvent> KeyEvents => _keyEvents;

    /// <summary>
    /// The characters typed this frame, in order; empty on most frames. Control characters and invalid code
    /// points are left out: editing keys arrive as key events.
    /// </summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Paths of the files dropped on the window this frame; empty on most frames.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKeyUp(Key key) => _up.Contains(key);

    /// <summary>Either Control key is held.</summary>
    public bool IsControlHeld => _held.Contains(Key.LeftControl) || _held.Contains(Key.RightControl);

    /// <summary>Either Shift key is held.</summary>
    public bool IsShiftHeld => _held.Contains(Key.LeftShift) || _held.Contains(Key.RightShift);

    /// <summary>Whether the finger is down (or was lifted this frame).</summary>
    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        foreach (var t in _touches)
        {
            if (t.FingerId == fingerId)
            {
                touch = t;
                return true;
            }
        }

        touch = default;
        return false;
    }

    public void BeforeUpdate(GameRuntime runtime)
    {
        // Fingers lifted last frame are gone; the rest start the frame stationary where they were.
        for (int i = _fingers.Count - 1; i >= 0; i--)
        {
            var f = _fingers[i];
            if (f.Ended)
            {
                _fingers.RemoveAt(i);
                _spare.Push(f);
                continue;
            }

            f.FramePrevious = f.Position;
            f.Began = false;
            if (f.PendingUp)
            {
                f.PendingUp = false;
                f.Ended = true;
            }
        }

        var input = runtime.Input;
        var pointers = input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var e = pointers[i];
            if (e.FingerId == 0)
            {
                MousePosition = e.Position;
            }

            var finger = Find(e.FingerId);
            switch (e.Phase)
            {
                case PointerPhase.Down:
                    if (finger is null || finger.Ended || finger.PendingUp)
                    {
                        if (finger is not null)
                        {
                            _fingers.Remove(finger);
                        }
                        else
                        {
                            finger = _spare.Count > 0 ? _spare.Pop() : new FingerState();
                        }

                        finger.FingerId = e.FingerId;
                        finger.Position = e.Position;
                        finger.FramePrevious = e.Position;
                        finger.Began = true;
                        finger.Ended = false;
                        finger.PendingUp = false;
                        _fingers.Add(finger);
                    }

                    break;
                case PointerPhase.Move:
                    if (finger is { Ended: false })
                    {
                        finger.Position = e.Position;
                    }

                    break;
                case PointerPhase.Up:
                    if (finger is { Ended: false })
                    {
                        finger.Position = e.Position;

                        // A touch that begins and ends in one frame still shows one frame as began.
                        if (finger.Began)
                        {
                            finger.PendingUp = true;
                        }
                        else
                        {
                            finger.Ended = true;
                        }
                    }

                    break;
            }
        }

        _touches.Clear();
        foreach (var f in _fingers)
        {
            var delta = f.Began ? Vector2.Zero : f.Position - f.FramePrevious;
            var phase = f.Began ? TouchPhase.Began : f.Ended ? TouchPhase.Ended : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(f.FingerId, f.Position, delta, phase));
        }

        WheelDelta = 0;
        var wheels = input.Wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            WheelDelta += w.Delta;
            WheelPosition = w.Position;
        }

        _down.Clear();
        _up.Clear();
        _keyEvents.Clear();
        var keys = input.Keys;
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            _keyEvents.Add(k);
            if (k.Down)
            {
                if (_held.Add(k.Key))
                {
                    _down.Add(k.Key);
                }
            }
            else if (_held.Remove(k.Key))
            {
                _up.Add(k.Key);
            }
        }

        TypedText = "";
        var texts = input.Texts;
        if (texts.Count > 0)
        {
            _typed.Clear();
            Span<char> units = stackalloc char[2];
            for (int i = 0; i < texts.Count; i++)
            {
                if (Rune.TryCreate(texts[i].CodePoint, out var rune) && !Rune.IsControl(rune))
                {
                    _typed.Append(units[..rune.EncodeToUtf16(units)]);
                }
            }

            TypedText = _typed.ToString();
        }

        _dropped.Clear();
        var drops = input.Drops;
        for (int i = 0; i < drops.Count; i++)
        {
            if (!string.IsNullOrEmpty(drops[i].Path))
            {
                _dropped.Add(drops[i].Path);
            }
        }
    }

    public void AfterLateUpdate(GameRuntime runtime)
    {
    }

    private FingerState? Find(int fingerId)
    {
        foreach (var f in _fingers)
        {
            if (f.FingerId == fingerId)
            {
                return f;
            }
        }

        return null;
    }

    private sealed class FingerState
    {
        public int FingerId;
        public Vector2 Position;
        public Vector2 FramePrevious;
        public bool Began;
        public bool Ended;
        public bool PendingUp;
    }
}
