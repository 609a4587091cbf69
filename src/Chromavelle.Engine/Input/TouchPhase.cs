namespace Chromavelle.Engine.Input;

public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began = 0,

    Moved = 1,

    Stationary = 2,

    /// <summary>The finger was lifted this frame; the touch is gone next frame.</summary>
    Ended = 3,
}
