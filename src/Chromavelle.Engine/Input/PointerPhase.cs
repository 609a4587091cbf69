/*
 * Selects how InputSystem updates a finger; Move and Up never start one.
 */
namespace Chromavelle.Engine.Input;

public enum PointerPhase
{
    Down = 0,
    Move = 1,
    Up = 2,
}
