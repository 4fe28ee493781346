namespace Throng.Engine;

/// <summary>Has LateUpdate called once per frame after every Update.</summary>
public interface ILateUpdatable
{
    void LateUpdate();
}
