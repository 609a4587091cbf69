/*
 * Turns canvas callbacks into short strings so a test can compare their order and number. Scales
 * are rounded to at most four decimals, and click positions go to a separate list.
 */
using System.Numerics;
using Chromavelle.Game.Canvas;

namespace Chromavelle.Game.Tests.Canvas;

/// <summary>Records the canvas notifications in order.</summary>
internal sealed class RecordingGameController : IGameController
{
    public List<string> Events { get; } = [];

    public List<Vector2> Clicks { get; } = [];

    /// <summary>
    /// Matching is case-sensitive, so "zoom" counts scale changes but not "startZoom".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    public override void OnZoomChanged(float scale) => Events.Add($"zoom {scale:0.####}");

    public override void OnClicked(Vector2 screenPosition)
    {
        Events.Add("click");
        Clicks.Add(screenPosition);
    }

    public override void OnStartZoom() => Events.Add("startZoom");

    public override void OnStartDrag() => Events.Add("startDrag");

    public override void OnEndDrag(float scale) => Events.Add($"endDrag {scale:0.####}");
}
