namespace Chromavelle.Engine.Tasks;

/// <summary>Work finishing outside the frame loop (an HTTP request); polled once a frame.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}
