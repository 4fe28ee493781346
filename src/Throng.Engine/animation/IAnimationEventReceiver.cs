namespace Throng.Engine.Animation;

/// <summary>Components on an animated object that want its named animation events.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string name);
}
