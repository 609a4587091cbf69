/*
 * Copies each raw input event of a frame into a list for its kind, together with the frame number.
 * A test adds it to the runtime as a frame system, runs the host and then compares the lists.
 * Order is kept within a kind but not between kinds, so only the frame numbers relate a key to a
 * wheel event.
 */
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Tests.Automation;

/// <summary>Stands where the input pass stands and records what reached it, by frame.</summary>
internal sealed class InputRecorder : IFrameSystem
{
    public List<(long Frame, RawPointerEvent Event)> Pointers { get; } = [];

    public List<(long Frame, RawKeyEvent Event)> Keys { get; } = [];

    public List<(long Frame, RawWheelEvent Event)> Wheels { get; } = [];

    public List<(long Frame, RawTextEvent Event)> Texts { get; } = [];

    public List<(long Frame, RawFileDropEvent Event)> Drops { get; } = [];

    public void BeforeUpdate(GameRuntime runtime)
    {
        // Read once, so that all events copied in this pass carry the same frame number.
        long frame = runtime.Time.FrameCount;
        foreach (var e in runtime.Input.Pointers)
        {
            Pointers.Add((frame, e));
        }

        foreach (var e in runtime.Input.Keys)
        {
            Keys.Add((frame, e));
        }

        foreach (var e in runtime.Input.Wheels)
        {
            Wheels.Add((frame, e));
        }

        foreach (var e in runtime.Input.Texts)
        {
            Texts.Add((frame, e));
        }

        foreach (var e in runtime.Input.Drops)
        {
            Drops.Add((frame, e));
        }
    }

    public void AfterLateUpdate(GameRuntime runtime)
    {
    }
}
