namespace Chromavelle.Engine.Rendering;

/// <summary>Where text sits in its box: horizontal in the low nibble, vertical in the high one.</summary>
public enum TextAlign
{
    UpperLeft = 0x00,
    UpperCenter = 0x01,
    UpperRight = 0x02,
    MiddleLeft = 0x10,
    MiddleCenter = 0x11,
    MiddleRight = 0x12,
    LowerLeft = 0x20,
    LowerCenter = 0x21,
    LowerRight = 0x22,
}
