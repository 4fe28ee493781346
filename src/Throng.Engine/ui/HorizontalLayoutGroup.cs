/*
 * Fixes LinearLayoutGroup's main axis to x, placing children side by side.
 */
namespace Throng.Engine.UI;

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override int Axis => 0;
}
