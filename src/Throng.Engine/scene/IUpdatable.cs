namespace Throng.Engine;

/// <summary>Has Update called once per frame while enabled and active.</summary>
public interface IUpdatable
{
    void Update();
}
