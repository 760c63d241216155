namespace Brawlfield.Engine;

/// <summary>A module that lends its worker threads to the runtime's parallel passes of physics steps.</summary>
public interface IWorkerPool
{
    /// <summary>Threads a pass may use now, the calling one included (1: none to lend).</summary>
    int Workers { get; }
    /// <summary>Runs <paramref name="task"/> for 0 … <paramref name="tasks"/> − 1 on the workers and the calling thread, returning when all are done.</summary>
    void Run(int tasks, Action<int> task);
}
