namespace Throng.Engine;

/// <summary>Phases of a frame an engine service can hook into.</summary>
public enum FramePhase
{
    /// <summary>
    /// After main-thread callbacks and scene-load steps, first of the systems: the host hands on the input gathered
    /// since the last frame (pointer events to the event system, keys to the input state). What a press starts
    /// belongs to this frame, as it does when a replay sends the same message at the frame's start.
    /// </summary>
    Input,
    /// <summary>After the input, before Start and Update.</summary>
    EarlyUpdate,
    /// <summary>After Update and routines, before LateUpdate (tweens run here).</summary>
    PostUpdate,
    /// <summary>After LateUpdate, before destroys are carried out.</summary>
    PostLateUpdate,
}
