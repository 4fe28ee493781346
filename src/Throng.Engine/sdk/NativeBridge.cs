namespace Throng.Engine.Sdk;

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
