using Chromavelle.Engine.Graphics;

namespace Chromavelle.Game.Coloring.Fill;

/// <summary>
/// A pending or recorded span of one row. Pending: <see cref="startColumn"/> is a known region pixel found in the
/// discovery range <see cref="minColumn"/> .. <see cref="maxColumn"/>. Recorded: min and max are the span's ends.
/// </summary>
public struct ScanLineParam : IEquatable<ScanLineParam>
{
    public ScanDiretion direction;
    public ScanRearDirection rearDirection;
    public DiscoverType discoverType;
    public int row;
    public int startColumn;
    public int minColumn;
    public int maxColumn;
    public Color32 color;

    public readonly int Length => maxColumn - minColumn + 1;

    public readonly bool LineScaned(int row, int column) => row == this.row && minColumn <= column && column <= maxColumn;

    public readonly bool Equals(ScanLineParam other) =>
        direction == other.direction && rearDirection == other.rearDirection && discoverType == other.discoverType
        && row == other.row && startColumn == other.startColumn && minColumn == other.minColumn
        && maxColumn == other.maxColumn && color == other.color;

    public override readonly bool Equals(object? obj) => obj is ScanLineParam other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(direction, row, startColumn, minColumn, maxColumn, color);

    public static bool operator ==(ScanLineParam left, ScanLineParam right) => left.Equals(right);

    public static bool operator !=(ScanLineParam left, ScanLineParam right) => !left.Equals(right);

    public override readonly string ToString() =>
        $"{direction} row {row} {minColumn}..{maxColumn} from {startColumn} ({discoverType}, {rearDirection})";
}
