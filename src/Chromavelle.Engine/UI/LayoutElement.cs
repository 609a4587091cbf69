using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>Overrides the sizes layout groups and fitters read for its node; negative values are unset.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Layout groups skip this node and leave it where it is.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1;

    public float MinHeight { get; set; } = -1;

    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;
}
