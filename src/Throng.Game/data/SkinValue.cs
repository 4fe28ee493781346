namespace Throng.Game.Data;

/// <summary>One skin: its body id (resid), how it unlocks and its shop texts.</summary>
public sealed class SkinValue
{
    public int unlock;
    public int resid;
    public int use;
    public string describe = "";
    public string img = "";
    public string tips = "";
}
