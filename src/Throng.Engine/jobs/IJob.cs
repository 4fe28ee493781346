namespace Throng.Engine.Jobs;

/// <summary>A unit of work run on a worker thread. Implement on a struct; its inputs and outputs live in native lists.</summary>
public interface IJob
{
    void Execute();
}
