using System.Text.Json.Nodes;

namespace Chromavelle.Engine.Automation;

/// <summary>A screen's state as scripted runs and tests see it: one named JSON object in a state dump.</summary>
public interface IStateProvider
{
    /// <summary>The key of this provider's object in the dump, e.g. "coloring".</summary>
    string StateName { get; }

    JsonObject CaptureState();
}
