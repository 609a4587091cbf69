namespace Chromavelle.Engine.Rendering;

public enum DrawKind
{
    /// <summary>A textured or plain quad.</summary>
    Quad = 0,

    /// <summary>A run of text laid out in a box.</summary>
    Text = 1,

    /// <summary>A ring or disc sector.</summary>
    Arc = 2,

    /// <summary>Intersects the clip with <see cref="DrawCommand.Clip"/> until the matching pop.</summary>
    PushClip = 3,

    PopClip = 4,
}
