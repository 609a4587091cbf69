/*
 * Selects a wait's resume test; FrameTask itself consumes Routine, unseen by the scheduler.
 */
namespace Chromavelle.Engine.Tasks;

public enum WaitKind
{
    NextFrame = 0,
    Seconds = 1,
    OneFrameTime = 2,
    Operation = 3,
    Task = 4,
    Until = 5,
    Routine = 6,
}
