namespace Chromavelle.Engine.UI;

public enum FitMode
{
    /// <summary>The fitter leaves this axis alone.</summary>
    Unconstrained = 0,

    /// <summary>The axis is sized to the content's minimum size.</summary>
    MinSize = 1,

    /// <summary>The axis is sized to the content's preferred size.</summary>
    PreferredSize = 2,
}
