/*
 * Lets callers register actions under a name and run them by raising it; subclasses store the
 * actions.
 */
namespace Throng.Game.Match;

/// <summary>Named animation events that actions register for.</summary>
public abstract class AnimationEventManager : Behaviour
{
    public abstract void AddGeneralEvent(string name, Action action);
    public abstract void AddOnceEvent(string name, Action action);
    /// <summary>
    /// Matched by delegate equality, so keep the registered delegate.
    /// </summary>
    public abstract void RemoveEvent(string name, Action action);
    public abstract void AnimationStringEvent(string name);
}
