using System.Numerics;
using Throng.Engine.Input;
using Throng.Engine.UI;
using Throng.Game.Foundation;

namespace Throng.Game.Crowd;

/// <summary>
/// Turns a drag on the screen into a world direction: a virtual stick anchored where the pointer went down,
/// rotated into the camera's frame and flattened onto the ground. Pointer drags come from the event system, which
/// hands on only drags that start where no widget takes the pointer; the keyboard (WASD, arrows), a gamepad's left
/// stick and the autoplay bot feed the same stick.
/// </summary>
public sealed class InputControl : MonoSingleton<InputControl>, IUpdatable, IWorldDragHandler
{
    /// <summary>Length in pixels of the drag a held key or a full stick stands for.</summary>
    public const float VirtualDragLength = 100f;

    public bool Inputting;
    public Vector3 Forward;
    public Transform? CameraProxy;
    public event Action<Vector3>? OnInput;
    public float limit = 10;
    public Vector2 bPos;
    bool pointerDrag;
    bool virtualDrag;
    Vector2? botDrag;

    // The world drag as the event system delivered it since the last frame (UI pixels, y up); the frame applies it,
    // so steering happens inside the frame whatever the moment the host hands the pointer on.
    EventSystem? events;
    int dragPointer = -1;
    bool dragBegan, dragEnded;
    Vector2 dragStart, dragAt;

    /// <summary>Steering that replaces the devices (a replay); null reads the pointer, keys and stick.</summary>
    public ISteeringFeed? feed;
    /// <summary>Whether this frame's input steered the leader, and the direction it was given (for recording).</summary>
    public bool SteeredThisFrame { get; private set; }
    public Vector3 SteeredDirection { get; private set; }

    /// <summary>The input surface of the running world, without creating one.</summary>
    public static InputControl? Existing =>
        SingletonStore.Current.Get(typeof(MonoSingleton<InputControl>)) is InputControl { IsAlive: true } c ? c : null;

    /// <summary>A drag offset the autoplay bot holds this frame (null releases it).</summary>
    public void SetBotDrag(Vector2? drag) => botDrag = drag;

    protected override void OnEnable()
    {
        events = Runtime.Current.GetService<EventSystem>();
        events.WorldDragHandler = this;
    }

    protected override void OnDisable()
    {
        if (events?.WorldDragHandler == this) events.WorldDragHandler = null;
        events = null;
        ForgetDrag();
        if (pointerDrag) OnEndDrag();
    }

    public void OnWorldBeginDrag(PointerEventData e)
    {
        // One pointer steers at a time; a second finger's drag is ignored until the first one ends.
        if (dragPointer >= 0 && !dragEnded && e.PointerId != dragPointer) return;
        dragPointer = e.PointerId;
        dragBegan = true;
        dragEnded = false;
        dragStart = e.PressPosition;
        dragAt = e.Position;
    }

    public void OnWorldDrag(PointerEventData e)
    {
        if (e.PointerId == dragPointer && !dragEnded) dragAt = e.Position;
    }

    public void OnWorldEndDrag(PointerEventData e)
    {
        if (e.PointerId != dragPointer || dragEnded) return;
        dragAt = e.Position;
        dragEnded = true;
    }

    void ForgetDrag()
    {
        dragPointer = -1;
        dragBegan = dragEnded = false;
    }

    public void Update()
    {
        SteeredThisFrame = false;
        if (feed is not null)
        {
            ForgetDrag();
            Inputting = feed.Inputting;
            if (feed.Steered) Apply(feed.Direction, feed.Direction);
            return;
        }
        if (dragBegan)
        {
            dragBegan = false;
            OnBeginDrag(dragStart);
        }
        if (pointerDrag)
        {
            // Held still, the stick keeps its direction: every frame of the drag steers.
            OnDrag(dragAt);
            if (dragEnded)
            {
                ForgetDrag();
                OnEndDrag();
            }
            return;
        }

        var input = PlayerInput.State;
        var d = botDrag ?? KeyDrag(input);
        if (d is { } v && v.LengthSquared() > 0f)
        {
            virtualDrag = true;
            Inputting = true;
            Steer(v);
        }
        else if (virtualDrag)
        {
            virtualDrag = false;
            Inputting = false;
        }
    }

    static Vector2? KeyDrag(InputState input)
    {
        var x = 0f;
        var y = 0f;
        if (input.GetKey(Key.A) || input.GetKey(Key.Left)) x -= 1;
        if (input.GetKey(Key.D) || input.GetKey(Key.Right)) x += 1;
        if (input.GetKey(Key.W) || input.GetKey(Key.Up)) y += 1;
        if (input.GetKey(Key.S) || input.GetKey(Key.Down)) y -= 1;
        var keys = new Vector2(x, y);
        if (keys != Vector2.Zero) return Vector2.Normalize(keys) * VirtualDragLength;
        var stick = input.LeftStick;
        if (stick.LengthSquared() > 0.2f * 0.2f) return stick * VirtualDragLength;
        return null;
    }

    void OnBeginDrag(Vector2 pointer)
    {
        pointerDrag = true;
        Inputting = true;
        bPos = pointer;
    }

    void OnDrag(Vector2 pointer) => Steer(pointer - bPos);

    void OnEndDrag()
    {
        pointerDrag = false;
        Inputting = false;
    }

    /// <summary>One drag step: D is the pointer's offset from where the drag began (pixels, y up).</summary>
    public void Steer(Vector2 d)
    {
        if (d.Length() < limit) return;
        var dir = MapDrag(d, CameraProxy);
        if (dir.LengthSquared() < 1e-12f) return;
        Apply(dir, Vector3.Normalize(dir));
    }

    void Apply(Vector3 forward, Vector3 direction)
    {
        Forward = forward;
        SteeredThisFrame = true;
        SteeredDirection = direction;
        OnInput?.Invoke(direction);
    }

    /// <summary>The world direction of a drag: the camera frame applied to (D.x, 0, D.y), vertical part removed.</summary>
    public static Vector3 MapDrag(Vector2 d, Transform? camera)
    {
        if (camera is null) return new Vector3(d.X, d.Y, 0);
        var w = camera.TransformDirection(new Vector3(d.X, 0, d.Y));
        w.Y = 0;
        return w;
    }

    /// <summary>The drag (of the virtual length) that maps to the given ground direction through the camera frame.</summary>
    public static Vector2 DragFor(Vector3 worldDirection, Transform? camera)
    {
        if (camera is null) return Normalize2(new Vector2(worldDirection.X, worldDirection.Y)) * VirtualDragLength;
        var e1 = MapDrag(Vector2.UnitX, camera);
        var e2 = MapDrag(Vector2.UnitY, camera);
        var det = e1.X * e2.Z - e2.X * e1.Z;
        if (MathF.Abs(det) < 1e-9f) return Vector2.Zero;
        var dx = (worldDirection.X * e2.Z - e2.X * worldDirection.Z) / det;
        var dy = (e1.X * worldDirection.Z - worldDirection.X * e1.Z) / det;
        return Normalize2(new Vector2(dx, dy)) * VirtualDragLength;
    }

    static Vector2 Normalize2(Vector2 v) => v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : Vector2.Zero;
}
