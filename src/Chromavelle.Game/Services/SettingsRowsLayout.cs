using System.Numerics;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Game.Services;

/// <summary>
/// Keeps every settings row on screen: one column of rows while they fit the panel's height, two side by side when a
/// wide, short panel (a landscape window) has the room.
/// </summary>
public sealed class SettingsRowsLayout : Component
{
    public List<Node> rows = [];

    private Vector2 _laidOutFor = new(-1f, -1f);

    /// <summary>Columns the rows are in now: 1 or 2.</summary>
    public int Columns { get; private set; } = 1;

    /// <summary>How many columns <paramref name="rowCount"/> rows take in a panel of <paramref name="size"/> units.</summary>
    public static int ColumnsFor(Vector2 size, int rowCount)
    {
        float oneColumn = SettingsPanelBuilder.HeaderHeight + (rowCount * SettingsPanelBuilder.RowHeight);
        bool room = size.X >= (2 * SettingsPanelBuilder.RowWidth) + ColumnGap;
        return oneColumn > size.Y && room ? 2 : 1;
    }

    private const float ColumnGap = 60f;

    protected override void Update()
    {
        var size = Node.Size;
        if (size == _laidOutFor)
        {
            return;
        }

        _laidOutFor = size;
        Columns = ColumnsFor(size, rows.Count);
        int perColumn = (rows.Count + Columns - 1) / Columns;
        float pitch = SettingsPanelBuilder.RowWidth + ColumnGap;
        for (int i = 0; i < rows.Count; i++)
        {
            int column = i / perColumn;
            float x = Columns == 1 ? 0f : (column - 0.5f) * pitch;
            rows[i].AnchoredPosition = new Vector2(x, -(SettingsPanelBuilder.HeaderHeight + ((i % perColumn) * SettingsPanelBuilder.RowHeight)));
        }
    }
}
