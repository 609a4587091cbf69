using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>Clips the node's children, for drawing and for pointer hits, to its rectangle.</summary>
public sealed class RectMask : Component
{
}
