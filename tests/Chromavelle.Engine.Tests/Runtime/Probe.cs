/*
 * Appends its Start, Update and OnDestroy calls to a list as text such as "home.Update@3", with
 * the label first and the frame number last for updates, so a test can compare the order of calls
 * as plain strings.
 */
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.Tests.Runtime;

/// <summary>Records its lifecycle calls into a shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Each probe has a list of its own by default; order across probes shows only when they are
    /// given the same one.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "probe";

    public int Updates { get; private set; }

    protected internal override void Start() => Journal.Add(Label + ".Start");

    protected internal override void Update()
    {
        Updates++;
        Journal.Add($"{Label}.Update@{Time.FrameCount}");
    }

    protected internal override void OnDestroy() => Journal.Add(Label + ".OnDestroy");
}
