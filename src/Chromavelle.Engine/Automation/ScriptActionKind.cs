/*
 * Lists the actions a script line can request; AutomationScript.ParseLine picks the fields to read
 * by kind.
 */
namespace Chromavelle.Engine.Automation;

public enum ScriptActionKind
{
    Down = 0,
    Move,
    Up,
    Click,
    Drag,
    ClickNode,
    Wheel,
    Key,
    KeyDown,
    KeyUp,
    TapTexture,
    Screenshot,
    Dump,
    WaitFor,
    Log,
    SetDate,
    Quit,
    Type,
    Resize,
    Mark,
    DropFiles,
}
