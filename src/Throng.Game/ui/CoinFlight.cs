using System.Numerics;
using Throng.Engine.UI;
using Throng.Game.Foundation;

namespace Throng.Game.UI;

/// <summary>
/// The home screen's coin flight: a volley from the credit's point to the counter, which rolls to the stored total
/// when the first coin lands. Without the effect (or without a counter) the counter is set at once.
/// </summary>
public sealed class CoinFlight(GoldEffect? effect) : ICoinFlight
{
    public void Fly(Vector3 from, Text? counter)
    {
        if (counter is null) return;
        var total = Data.PlayerData.Instance.GetGoldNum();
        var roll = counter.GetComponent<RollText>() ?? counter.SceneObject.AddComponent<RollText>();
        if (effect is not { IsAlive: true, template: not null })
        {
            roll.SetNumber(total);
            return;
        }
        var to = counter.Transform.Position;
        effect.Play(new Vector3(from.X, from.Y, to.Z), to, () => roll.RollNumber(Data.PlayerData.Instance.GetGoldNum()));
    }
}
