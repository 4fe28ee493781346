using System.Numerics;
using Throng.Engine.Animation;

namespace Throng.Game.UI;

/// <summary>
/// Sends objects from a start point to an end point along curved, randomised paths in the x/y plane of the user
/// interface's world space (screen pixels, y up): each sprays out along a random heading, pauses, then turns
/// towards the end and speeds up along the speed curve. The z coordinate of an object never changes.
/// </summary>
public sealed class Fly : Behaviour, IUpdatable
{
    public (float Min, float Max) _randomWait = (0f, 0.4f);
    public (float Min, float Max) _randomAngle = (-180f, 180f);
    public (float Min, float Max) _randomSpeed = (100f, 200f);
    /// <summary>Speed factor by age in seconds: a quick spray, a slow drift, then a rush to the end.</summary>
    public AnimationCurve _curve = new(new Keyframe(0f, 3f), new Keyframe(0.2f, 1f), new Keyframe(0.6f, 1.5f), new Keyframe(1.2f, 6f), new Keyframe(2f, 12f));
    public float _boomTime = 0.2f;
    public float _deadDistance = 1f;
    public float _rotationSpeed = 1f;

    public readonly List<FlyData> _flyDatas = [];
    public Vector3 _startPos, _endPos;
    public Func<SceneObject?>? ICreateObject;
    public Action<SceneObject>? IDestroyObject;
    readonly Stack<FlyData> spare = new();

    /// <summary>Starts a volley of <paramref name="count"/> objects from the create operation.</summary>
    public void Play(Vector3 start, Vector3 end, int count, Func<SceneObject?> create, Action<SceneObject> destroy)
    {
        _startPos = start;
        _endPos = end;
        ICreateObject = create;
        IDestroyObject = destroy;
        for (var i = 0; i < count; i++)
        {
            if (create() is not { } obj) continue;
            obj.Transform.Position = start;
            var data = spare.Count > 0 ? spare.Pop() : new FlyData();
            data.Init(obj.Transform, end, this);
            _flyDatas.Add(data);
        }
    }

    /// <summary>Takes back every object in flight at once, the last first.</summary>
    public void Kill()
    {
        for (var i = _flyDatas.Count - 1; i >= 0; i--) Arrive(i);
    }

    public void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of every flight, walking backwards so arrivals can leave the list.</summary>
    public void Step(float dt)
    {
        for (var i = _flyDatas.Count - 1; i >= 0; i--)
        {
            var data = _flyDatas[i];
            if (data.FlyObj is not { } obj || obj.SceneObject.IsDestroyed)
            {
                _flyDatas.RemoveAt(i);
                spare.Push(data);
                continue;
            }
            data.Update(dt);
            if (data.Arrived) Arrive(i);
        }
    }

    void Arrive(int i)
    {
        var data = _flyDatas[i];
        _flyDatas.RemoveAt(i);
        var obj = data.FlyObj;
        data.FlyObj = null;
        spare.Push(data);
        if (obj is not null && !obj.SceneObject.IsDestroyed) IDestroyObject?.Invoke(obj.SceneObject);
    }
}
