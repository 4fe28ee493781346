/*
 * Immutable value keeping a start position and yaw beside a box's centre and size.
 */
using System.Numerics;

namespace Throng.Game.Content;

public readonly record struct SpawnArea(Vector3 BornPos, float BornYaw, Vector3 BoxCenter, Vector3 BoxSize);
