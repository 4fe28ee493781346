/*
 * Holds one building's box, centred at half its height by CityLayout.
 */
using System.Numerics;

namespace Throng.Game.Content;

public readonly record struct Building(Vector3 Center, Vector3 Size, Color Color, int Layer);
