/*
 * Carries one key press or release from the host to InputSystem.
 */
namespace Chromavelle.Engine.Input;

public readonly record struct RawKeyEvent(Key Key, bool Down);
