/*
 * Fixes the inherited linear layout's axis at index 1.
 */
namespace Throng.Engine.UI;

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int Axis => 1;
}
