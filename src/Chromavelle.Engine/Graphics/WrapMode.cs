/*
 * Fixes the numbers behind two wrap modes; Clamp is the default value.
 */
namespace Chromavelle.Engine.Graphics;

public enum WrapMode
{
    Clamp = 0,
    Repeat = 1,
}
