using System.Numerics;
using Throng.Game.Content;

namespace Throng.Game.UI;

/// <summary>One object in flight: its random first heading, speed and pause, its age and how far it has turned.</summary>
public sealed class FlyData
{
    public Transform? FlyObj;
    public Vector3 _endPos;
    public Vector2 _toTargetDir;
    public float _randomAngle, _randomSpeed, _randomWait;
    public float t, t2;
    Fly? fly;

    public void Init(Transform obj, Vector3 end, Fly owner)
    {
        FlyObj = obj;
        _endPos = end;
        fly = owner;
        t = t2 = 0f;
        _toTargetDir = Direction(obj.Position, end);
        _randomAngle = Heading(_toTargetDir) + UniformRandom.Screens.Range(owner._randomAngle.Min, owner._randomAngle.Max);
        _randomWait = UniformRandom.Screens.Range(owner._randomWait.Min, owner._randomWait.Max);
        _randomSpeed = UniformRandom.Screens.Range(owner._randomSpeed.Min, owner._randomSpeed.Max);
        Turn(obj, _randomAngle);
    }

    /// <summary>Within the arrival distance of the end point, in x/y.</summary>
    public bool Arrived => FlyObj is { } o && Distance2(o.Position, _endPos) <= fly!._deadDistance;

    public void Update(float dt)
    {
        if (FlyObj is not { } obj || fly is null) return;
        var pos = obj.Position;
        _toTargetDir = Direction(pos, _endPos);
        var h = Heading(_toTargetDir);
        float heading;
        if (t > fly._boomTime)
        {
            t2 += dt * fly._rotationSpeed;
            // Linear in degrees, not the shorter way round: the loop is part of the look.
            heading = t2 >= 1f ? h : t2 * h + (1f - t2) * _randomAngle;
        }
        else heading = _randomAngle;
        Turn(obj, heading);
        t += dt;
        if (t > fly._boomTime && _randomWait > 0f)
        {
            _randomWait -= dt;
            return;
        }
        var step = fly._curve.Evaluate(t) * _randomSpeed * dt;
        var rad = heading * (MathF.PI / 180f);
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var left = Distance2(pos, _endPos);
        // Heading straight at the end, a step longer than what is left lands on it instead of overshooting it
        // by more than the arrival distance (and circling the counter for ever at top speed).
        if (t2 >= 1f && step >= left)
        {
            obj.Position = new Vector3(_endPos.X, _endPos.Y, pos.Z);
            return;
        }
        obj.Position = new Vector3(pos.X + dir.X * step, pos.Y + dir.Y * step, pos.Z);
    }

    static Vector2 Direction(Vector3 from, Vector3 to)
    {
        var d = new Vector2(to.X - from.X, to.Y - from.Y);
        var l = d.Length();
        return l > 1e-6f ? d / l : Vector2.UnitX;
    }

    /// <summary>Degrees counter-clockwise from +x.</summary>
    public static float Heading(Vector2 dir) => MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI);

    static float Distance2(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    static void Turn(Transform obj, float degrees) => obj.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
}
