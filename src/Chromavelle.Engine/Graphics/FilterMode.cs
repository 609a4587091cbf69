/*
 * Gives two filter choices fixed numbers; a default value means Point.
 */
namespace Chromavelle.Engine.Graphics;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
}
