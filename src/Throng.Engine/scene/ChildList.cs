/*
 * Wraps the given list without copying it, so later changes to that list show through the view.
 */
namespace Throng.Engine;

/// <summary>Read-only view of a transform's children with an allocation-free enumerator.</summary>
public readonly struct ChildList(List<Transform> list) : IReadOnlyList<Transform>
{
    public int Count => list.Count;
    public Transform this[int index] => list[index];
    /// <summary>
    /// A plain foreach binds to this struct enumerator; going through the interfaces below boxes
    /// it.
    /// </summary>
    public List<Transform>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}
