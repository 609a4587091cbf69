namespace Chromavelle.Engine.Tasks;

/// <summary>Work on a worker thread that always finishes by itself; a fixed-step host may wait for it between frames.</summary>
public interface IWorkerOperation : IPendingOperation
{
}
