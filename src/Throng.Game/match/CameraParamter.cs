namespace Throng.Game.Match;

/// <summary>The six values of a follow-camera setting.</summary>
public sealed class CameraParamter
{
    public float zoom = 10;
    public float yaw = 150;
    public float pitch = 45;
    public float acceleration = 10;
    public float speed = 60;
    public float angleSpeed = 120;
}
