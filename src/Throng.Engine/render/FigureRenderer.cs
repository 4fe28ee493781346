namespace Throng.Engine.Rendering;

/// <summary>
/// Draws a jointed figure (a body of rigid parts and four swinging limbs) as one mesh: the mesh renderers under
/// it are baked once into a shared <see cref="FigureShape"/>, and each frame the window draws every figure of a
/// shape in one instanced call, turning the limbs in the vertex shader from <see cref="Phase"/> and
/// <see cref="Amplitude"/> alone. The baked part renderers are then skipped by the window; renderers added
/// under the figure later (effects, labels) draw as usual. Copies of a baked figure share its shape.
/// </summary>
public sealed class FigureRenderer : Behaviour, ISlotted
{
    /// <summary>Limb joints; each turns about its own local x axis by sign × swing.</summary>
    public Transform? LeftArm, RightArm, LeftLeg, RightLeg;
    public float LeftArmSign = 1f, RightArmSign = -1f, LeftLegSign = -1f, RightLegSign = 1f;

    /// <summary>Swing cycle position (cycles) and amplitude (degrees): the swing is sin(2π·phase)·amplitude.</summary>
    public float Phase, Amplitude;

    /// <summary>The baked geometry, shared by every copy of the figure; null until <see cref="Bake"/>.</summary>
    public FigureShape? Shape { get; private set; }

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>Whether the window draws this figure as one mesh (and skips its baked part renderers).</summary>
    public bool Draws => Shape is not null && IsActiveAndEnabled;

    /// <summary>The limb angle in degrees the figure's swing gives a joint with this sign.</summary>
    public static float LimbDegrees(float phase, float amplitude, float sign) => MathF.Sin(2f * MathF.PI * phase) * amplitude * sign;

    /// <summary>Bakes the mesh renderers under this figure into its shape (with the meshes of the runtime's library).</summary>
    public FigureShape Bake() => Bake(Runtime.Current.GetService<MeshLibrary>());

    public FigureShape Bake(MeshLibrary library)
    {
        Shape = FigureShape.Bake(this, library, out var baked);
        parts = [.. baked];
        foreach (var renderer in parts) renderer.figure = this;
        if (Draws) Unlist();
        return Shape;
    }

    // The baked part renderers of this copy (remapped onto copies): unlisted from the render world while the figure draws them.
    MeshRenderer[] parts = [];

    void Unlist()
    {
        var world = Runtime.Current.GetService<RenderWorld>();
        foreach (var part in parts) world.Remove(part);
    }

    protected internal override void OnEnable()
    {
        Runtime.Current.GetService<RenderWorld>().Add(this);
        Unlist();
    }

    protected internal override void OnDisable()
    {
        var world = Runtime.Current.GetService<RenderWorld>();
        world.Remove(this);
        // Disabled on its own, the figure hands its parts back to the single-renderer path.
        foreach (var part in parts)
            if (part.IsActiveAndEnabled) world.Add(part);
    }
}
