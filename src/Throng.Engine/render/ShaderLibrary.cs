namespace Throng.Engine.Rendering;

/// <summary>Shaders by name for one runtime; game content registers its own beside the built-in ones.</summary>
public sealed class ShaderLibrary
{
    readonly Dictionary<string, Shader> shaders = new(StringComparer.Ordinal)
    {
        [Shader.StandardName] = new Shader(Shader.StandardName),
        [Shader.UnlitName] = new Shader(Shader.UnlitName),
        [Shader.ParticleName] = new Shader(Shader.ParticleName, RenderQueue.Transparent),
    };

    public void Register(Shader shader) => shaders[shader.Name] = shader;

    public Shader? Find(string name) => shaders.GetValueOrDefault(name);
}
