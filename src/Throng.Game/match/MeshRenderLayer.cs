using Throng.Engine.Rendering;

namespace Throng.Game.Match;

/// <summary>Sets the sorting order, and the sorting layer when one is named, of the mesh renderer on its object.</summary>
public sealed class MeshRenderLayer : Behaviour
{
    public string _sortingLayer = "";
    public int _orderInLayer;

    protected override void Awake()
    {
        if (GetComponent<MeshRenderer>() is not { } renderer) return;
        renderer.SortingOrder = _orderInLayer;
        var layer = _sortingLayer.Trim();
        if (layer.Length > 0) renderer.SortingLayerName = layer;
    }
}
