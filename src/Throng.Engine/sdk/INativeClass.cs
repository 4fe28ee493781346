namespace Throng.Engine.Sdk;

/// <summary>A class on the platform's side whose static methods the game calls by name.</summary>
public interface INativeClass
{
    /// <summary>Runs a static method; an unknown method name is an error of the caller.</summary>
    void CallStatic(string method, params object[] args);
}
