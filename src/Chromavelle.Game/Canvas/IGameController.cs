using System.Numerics;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Game.Canvas;

/// <summary>
/// The screen controller a <see cref="UIZoomImage"/> reports to. Kept as an abstract component (not an interface)
/// so the canvas can hold it as a plain node reference; the slot order below is part of the contract.
/// </summary>
public abstract class IGameController : Component
{
    /// <summary>A change of scale finished (or one animation step happened); <paramref name="scale"/> is the picture's x scale.</summary>
    public abstract void OnZoomChanged(float scale);

    /// <summary>The user tapped the canvas at <paramref name="screenPosition"/> (screen pixels, origin bottom-left).</summary>
    public abstract void OnClicked(Vector2 screenPosition);

    /// <summary>A pinch began.</summary>
    public abstract void OnStartZoom();

    /// <summary>Declared for the start of a pan; the canvas never sends it.</summary>
    public abstract void OnStartDrag();

    /// <summary>A one-finger pan ended; <paramref name="scale"/> is the picture's x scale.</summary>
    public abstract void OnEndDrag(float scale);
}
