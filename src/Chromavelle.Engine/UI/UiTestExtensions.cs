using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>
/// Drives the user interface the way a user would, for headless runs and tests: real pointer events at
/// the element's screen position, then frames. Every helper fails loudly, naming the node, when a user could
/// not have done the same.
/// </summary>
public static class UiTestExtensions
{
    /// <summary>Presses and releases at the node's screen centre, stepping a frame after each.</summary>
    public static void Click(this GameRuntime runtime, Node node, int fingerId = 0)
    {
        var point = ClickablePoint(runtime, node);
        runtime.Input.Enqueue(new RawPointerEvent(fingerId, point, PointerPhase.Down));
        StepFrame(runtime);
        runtime.Input.Enqueue(new RawPointerEvent(fingerId, point, PointerPhase.Up));
        StepFrame(runtime);
    }

    /// <summary>Clicks the node at a path of the active scene (or the application-wide nodes).</summary>
    public static void Click(this GameRuntime runtime, string path, int fingerId = 0) =>
        runtime.Click(runtime.Find(path) ?? throw new InvalidOperationException($"No node at '{path}' to click."), fingerId);

    /// <summary>Presses and releases at a screen point, whatever is there.</summary>
    public static void Tap(this GameRuntime runtime, Vector2 screenPoint, int fingerId = 0)
    {
        runtime.Input.Enqueue(new RawPointerEvent(fingerId, screenPoint, PointerPhase.Down));
        StepFrame(runtime);
        runtime.Input.Enqueue(new RawPointerEvent(fingerId, screenPoint, PointerPhase.Up));
        StepFrame(runtime);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in equal steps to <paramref name="to"/> over that many frames, then releases.</summary>
    public static void Drag(this GameRuntime runtime, Vector2 from, Vector2 to, int frames = 10, int fingerId = 0, bool release = true)
    {
        frames = Math.Max(1, frames);
        runtime.Input.Enqueue(new RawPointerEvent(fingerId, from, PointerPhase.Down));
        StepFrame(runtime);
        for (int i = 1; i <= frames; i++)
        {
            runtime.Input.Enqueue(new RawPointerEvent(fingerId, Vector2.Lerp(from, to, (float)i / frames), PointerPhase.Move));
            StepFrame(runtime);
        }

        if (release)
        {
            runtime.Input.Enqueue(new RawPointerEvent(fingerId, to, PointerPhase.Up));
            StepFrame(runtime);
        }
    }

    /// <summary>Sends one wheel event at a screen point and steps a frame.</summary>
    public static void Scroll(this GameRuntime runtime, Vector2 screenPoint, float delta)
    {
        runtime.Input.Enqueue(new RawWheelEvent(screenPoint, delta));
        StepFrame(runtime);
    }

    /// <summary>Presses a key and releases it in the next frame.</summary>
    public static void PressKey(this GameRuntime runtime, Key key)
    {
        runtime.Input.Enqueue(new RawKeyEvent(key, true));
        StepFrame(runtime);
        runtime.Input.Enqueue(new RawKeyEvent(key, false));
        StepFrame(runtime);
    }

    /// <summary>Types a text in one frame, one raw character per code point, as a keyboard would deliver it.</summary>
    public static void Type(this GameRuntime runtime, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            runtime.Input.Enqueue(new RawTextEvent(rune.Value));
        }

        StepFrame(runtime);
    }

    /// <summary>The screen point a click on the node would use, after checking that a user could click it there.</summary>
    public static Vector2 ClickablePoint(GameRuntime runtime, Node node)
    {
        var ui = runtime.GetSystem<UiSystem>()
            ?? throw new InvalidOperationException($"Cannot click '{node.Path}': the runtime has no UI pass (UiSystem.AddTo(runtime)).");
        if (node.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot click '{node.Path}': it is destroyed.");
        }

        if (!node.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot click '{node.Path}': it is inactive.");
        }

        if (node.Scene is null || node.Scene.IsUnloaded)
        {
            throw new InvalidOperationException($"Cannot click '{node.Path}': it is not in a loaded scene.");
        }

        ui.UpdateLayout();
        if (CanvasGroup.EffectiveAlpha(node) <= 0f)
        {
            throw new InvalidOperationException($"Cannot click '{node.Path}': it is fully transparent.");
        }

        var point = node.GetScreenRect().Center;
        var screen = runtime.Services.Screen;
        if (point.X < 0 || point.Y < 0 || point.X >= screen.Width || point.Y >= screen.Height)
        {
            throw new InvalidOperationException($"Cannot click '{node.Path}': its centre {point} is off the {screen.Width}x{screen.Height} screen.");
        }

        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            if (UiSystem.IsClipper(n) && !n.ContainsScreenPoint(point))
            {
                throw new InvalidOperationException($"Cannot click '{node.Path}': its centre {point} is clipped away by '{n.Path}'.");
            }
        }

        var hit = ui.Raycast(point);
        if (hit is null)
        {
            throw new InvalidOperationException($"Cannot click '{node.Path}': nothing at {point} accepts pointers (no raycast target, or its group lets pointers through).");
        }

        // A hit on the node's own subtree is fine, and so is one on the control the node belongs to (a label in a button).
        var target = UiSystem.FindHandler<IPointerClickHandler>(node);
        if (!IsSelfOrDescendant(hit.Node, node) && (target is null || UiSystem.FindHandler<IPointerClickHandler>(hit.Node) != target))
        {
            throw new InvalidOperationException($"Cannot click '{node.Path}': it is blocked by '{hit.Node.Path}' at {point}.");
        }

        for (var n = hit.Node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<Button>() is { IsActiveAndEnabled: true } button)
            {
                if (!button.IsInteractable())
                {
                    throw new InvalidOperationException($"Cannot click '{node.Path}': button '{n.Path}' is not interactable.");
                }

                break;
            }
        }

        return point;
    }

    /// <summary>One frame; a fixed-step clock is moved on by its step first, as a headless host does.</summary>
    public static void StepFrame(GameRuntime runtime)
    {
        if (runtime.Clock is FixedStepClock clock)
        {
            clock.Advance();
        }

        runtime.Step();
    }

    private static bool IsSelfOrDescendant(Node candidate, Node ancestor)
    {
        for (var n = candidate; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, ancestor))
            {
                return true;
            }
        }

        return false;
    }
}
