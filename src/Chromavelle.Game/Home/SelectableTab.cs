using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Home;

/// <summary>The "IsSelected" look of a bottom-menu item or a category tab: its label and marker take the accent colour.</summary>
public sealed class SelectableTab : Component
{
    public bool IsSelected { get; private set; }

    public Text? label;
    public Image? marker;
    public Color normalColor = new(0.45f, 0.45f, 0.5f, 1f);
    public Color selectedColor = new(0.93f, 0.36f, 0.45f, 1f);

    public void SetSelected(bool selected)
    {
        IsSelected = selected;
        if (label is not null)
        {
            label.Color = selected ? selectedColor : normalColor;
        }

        if (marker is not null)
        {
            marker.Color = selected ? selectedColor : Color.Clear;
        }
    }
}
