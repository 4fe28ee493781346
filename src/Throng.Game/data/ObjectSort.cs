using Throng.Engine.Rendering;

namespace Throng.Game.Data;

/// <summary>Puts its renderer on a sorting layer and keeps its order by height among the registered objects.</summary>
public sealed class ObjectSort : Behaviour, IUpdatable
{
    public string layerNmae = "Default";
    Renderer? render;

    public Renderer? Renderer => render ??= GetComponent<Renderer>();

    protected override void OnEnable()
    {
        SortManger.Instance.Add(this);
        if (Renderer is { } r) r.SortingLayerName = layerNmae;
    }

    protected override void OnDisable() => SortManger.Instance.Remove(this);

    public void Update() => SortManger.Instance.SortObjects();
}
