/*
 * Tells a track which value to animate, or to call its delegate.
 */
namespace Chromavelle.Engine.Animation;

internal enum TrackProperty
{
    Position,
    Scale,
    Rotation,
    Alpha,
    Color,
    Custom,
}
