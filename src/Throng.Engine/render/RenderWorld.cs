namespace Throng.Engine.Rendering;

/// <summary>The enabled renderers and particle systems of one runtime, listed for the window to draw.</summary>
public sealed class RenderWorld
{
    /// <summary>White, opaque, untextured: used by renderers without a material.</summary>
    public static readonly Material DefaultMaterial = new(new Shader(Shader.StandardName), "Default");

    readonly SlotList<Renderer> renderers = new();
    readonly List<ParticleSystem> particles = [];
    readonly SlotList<FigureRenderer> figures = new();

    public IReadOnlyList<Renderer> Renderers => renderers.Items;
    public IReadOnlyList<FigureRenderer> Figures => figures.Items;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particles;

    internal void Add(Renderer renderer) => renderers.Add(renderer);

    internal void Remove(Renderer renderer) => renderers.Remove(renderer);

    internal void Add(FigureRenderer figure) => figures.Add(figure);

    internal void Remove(FigureRenderer figure) => figures.Remove(figure);

    internal void Add(ParticleSystem system)
    {
        if (!particles.Contains(system)) particles.Add(system);
    }

    internal void Remove(ParticleSystem system) => particles.Remove(system);
}
