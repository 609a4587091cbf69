/*
 * Keeps the list view's callbacks in call order, so a test can compare scroll deltas and selected
 * cells afterwards.
 */
using Chromavelle.Engine.Scenes;
using Chromavelle.Game.Home;

namespace Chromavelle.Game.Tests.Home;

internal sealed class DelegateRecorder : VerticalListViewDelegate
{
    public List<float> Scrolls { get; } = [];

    public List<(int Index, Node Cell)> Selected { get; } = [];

    public void OnScroll(float delta) => Scrolls.Add(delta);

    public void OnItemSelected(int itemIndex, Node cell) => Selected.Add((itemIndex, cell));
}
