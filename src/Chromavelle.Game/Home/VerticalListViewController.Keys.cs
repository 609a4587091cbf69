/*
 * Turns key presses into scrolling of the grid: the page and arrow keys add up to one glide, while
 * Home and End set the content position directly. Positive amounts move down the list.
 */
using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Home;

/// <summary>Keyboard scrolling on the desktop: Page Up/Down glide a screenful, the arrows a row, Home and End jump.</summary>
public sealed partial class VerticalListViewController
{
    private InputSystem? _input;

    private void StepKeys()
    {
        _input ??= Runtime.GetSystem<InputSystem>();
        if (_input is null || scrollRect is null || listItemPositions.Count == 0)
        {
            return;
        }

        float row = mediumItemSize + verticalSpacing;
        float glide = 0;
        if (_input.GetKeyDown(Key.PageDown))
        {
            // Less than a full screen, so some rows stay in view: a viewport of 800 moves 680.
            glide += viewPortHeight * 0.85f;
        }

        if (_input.GetKeyDown(Key.PageUp))
        {
            glide -= viewPortHeight * 0.85f;
        }

        if (_input.GetKeyDown(Key.Down))
        {
            glide += row;
        }

        if (_input.GetKeyDown(Key.Up))
        {
            glide -= row;
        }

        bool home = _input.GetKeyDown(Key.Home);
        bool end = _input.GetKeyDown(Key.End);
        // Opposite keys pressed together cancel to 0 and do nothing.
        if ((glide == 0 && !home && !end) || !CanvasGroup.AllowsInteraction(Node))
        {
            return;
        }

        if (home || end)
        {
            // Stops any running movement first, so it cannot carry the list away from the jump
            // target.
            scrollRect.StopMovement();
            // Home wins over End, and a list shorter than the viewport stays at 0.
            float y = home ? 0 : Math.Max(0, totalItemHeight - viewPortHeight);
            Node.AnchoredPosition = new Vector2(Node.AnchoredPosition.X, y);
            return;
        }

        scrollRect.GlideBy(new Vector2(0, glide));
    }
}
