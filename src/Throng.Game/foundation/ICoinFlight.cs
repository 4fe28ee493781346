using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Game.Foundation;

/// <summary>
/// The flying-coin volley from a point to the coin counter; the flight brings the counter to the new total (it
/// rolls when the coins land). Without a flight the default shows the total at once.
/// </summary>
public interface ICoinFlight
{
    void Fly(Vector3 from, Text? counter);
}
