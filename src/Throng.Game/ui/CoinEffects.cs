using System.Globalization;
using System.Numerics;
using Throng.Engine.Animation;
using Throng.Engine.UI;
using Throng.Game.Content;
using Throng.Game.Foundation;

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
        _randomAngle = Heading(_toTargetDir) + UniformRandom.Range(owner._randomAngle.Min, owner._randomAngle.Max);
        _randomWait = UniformRandom.Range(owner._randomWait.Min, owner._randomWait.Max);
        _randomSpeed = UniformRandom.Range(owner._randomSpeed.Min, owner._randomSpeed.Max);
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

/// <summary>
/// The flying coins: volleys of pooled coin sprites through <see cref="Fly"/>, with a callback when the first
/// coin of the latest volley arrives.
/// </summary>
public sealed class GoldEffect : SingletonMono<GoldEffect>
{
    public SceneObject? template;
    public Fly? fly;
    public int count = 10;
    public GameObjectPool? pool;
    public Action? callback;

    public void Play(Vector3 begin, Vector3 end, Action? onFirst)
    {
        callback = onFirst;
        fly ??= GetComponent<Fly>() ?? SceneObject.AddComponent<Fly>();
        if (pool is null)
        {
            pool = new GameObjectPool();
            pool.Spawned = coin =>
            {
                coin.Transform.SetParent(Transform, worldPositionStays: false);
                coin.SetActive(true);
                coin.Transform.LocalScale = Vector3.One;
            };
            pool.Recycled = coin => coin.SetActive(false);
            pool.CreatePool(template, 0);
        }
        var first = fly._flyDatas.Count;
        fly.Play(begin, end, count, pool.Spawn, Recycle);
        for (var i = first; i < fly._flyDatas.Count; i++)
            if (fly._flyDatas[i].FlyObj is { } coin) Pin(coin);
    }

    /// <summary>
    /// Makes a coin's layout keep the point it was put at: a widget never laid out yet would otherwise be put back
    /// at its anchored position by the next layout pass, and the flight would start from the wrong place.
    /// </summary>
    static void Pin(Transform coin)
    {
        if (coin.SceneObject.GetComponent<RectTransform>() is not { } rt || rt.Parent is not { } parent) return;
        var size = parent.Rect.Size;
        var reference = parent.Rect.Min + size * (rt.AnchorMin + (rt.AnchorMax - rt.AnchorMin) * rt.Pivot);
        var local = coin.LocalPosition;
        rt.AnchoredPosition = new Vector2(local.X, local.Y) - reference;
    }

    public void Recycle(SceneObject coin)
    {
        pool?.Recycle(coin);
        if (callback is not { } run) return;
        callback = null;
        run();
    }
}

/// <summary>A number label that counts smoothly (about 0.9 s) from the number shown to a new one.</summary>
public sealed class RollText : Behaviour, IUpdatable
{
    public Text? _text;
    public int _currentNumber, _animatioNumber, _targetNumber;
    public float _time;
    public bool _isPlaying;

    public int Number => _targetNumber;

    protected override void Awake() => _text ??= GetComponent<Text>();

    public void SetNumber(int n)
    {
        _currentNumber = _targetNumber = n;
        Show(n);
    }

    public void RollNumber(int n)
    {
        _time = 0f;
        _isPlaying = true;
        _animatioNumber = _currentNumber;
        _targetNumber = n;
    }

    public void Update() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        if (!_isPlaying) return;
        if (_time < 1f)
        {
            _currentNumber = (int)((1f - _time) * _animatioNumber + _time * _targetNumber);
            Show(_currentNumber);
            _time += dt * 1.1f;
            return;
        }
        _currentNumber = _targetNumber;
        Show(_currentNumber);
        _isPlaying = false;
    }

    void Show(int n)
    {
        _text ??= GetComponent<Text>();
        if (_text is not null) _text.Value = n.ToString(CultureInfo.InvariantCulture);
    }
}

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
