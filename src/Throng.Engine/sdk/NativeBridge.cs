namespace Throng.Engine.Sdk;

/// <summary>A class on the platform's side whose static methods the game calls by name.</summary>
public interface INativeClass
{
    /// <summary>Runs a static method; an unknown method name is an error of the caller.</summary>
    void CallStatic(string method, params object[] args);
}

/// <summary>
/// The platform classes a host provides, by their full name. On a phone these would be the application's Java
/// classes; a desktop host registers its own stand-ins, and a class nobody registered is not found.
/// </summary>
public sealed class NativeBridge
{
    readonly Dictionary<string, INativeClass> classes = new(StringComparer.Ordinal);

    public void Register(string className, INativeClass implementation) => classes[className] = implementation;

    public void Unregister(string className) => classes.Remove(className);

    public INativeClass? FindClass(string className) => classes.GetValueOrDefault(className);
}
