namespace Throng.Engine;

/// <summary>A service that wants to know the runtime it belongs to (to hook frame phases).</summary>
public interface IRuntimeService
{
    void Attach(Runtime runtime);
}
