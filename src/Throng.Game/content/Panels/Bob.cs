namespace Throng.Game.Content.Panels;

/// <summary>Bobs an object up and down gently (the drag hint).</summary>
public sealed class Bob : Behaviour, IUpdatable
{
    public float amplitude = 10f, speed = 3f;
    float phase;
    float last;

    public void Update()
    {
        phase += Time.UnscaledDeltaTime * speed;
        var y = MathF.Sin(phase) * amplitude;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = p.Y + (y - last) };
        last = y;
    }
}
