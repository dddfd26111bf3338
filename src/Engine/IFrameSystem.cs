namespace Duoform.Engine;

/// <summary>
/// A per-run service of the engine or of a layer above it (physics, navigation, tweens, audio, UI...):
/// it holds that service's state for the run and hooks into fixed points of the frame. Obtain one
/// with <see cref="Runtime.GetOrAddSystem{T}"/>; <see cref="Runtime.Reset"/> calls every system's
/// <see cref="Reset"/> and drops them all, so state kept anywhere else would outlive a run.
/// Systems run in ascending <see cref="Order"/>.
/// </summary>
public interface IFrameSystem
{
    int Order => 0;

    /// <summary>Step 1, after the input snapshot.</summary>
    void FrameStart() { }

    /// <summary>Step 3, once per fixed step after every FixedUpdate (the physics step and its contacts).</summary>
    void FixedStep(float step) { }

    /// <summary>Step 7, after timed calls and routines (tweens).</summary>
    void AfterUpdate() { }

    /// <summary>Step 8, after every LateUpdate (animation and its IK pass).</summary>
    void AfterLateUpdate() { }

    /// <summary>Before the loaded scene's objects are destroyed by a scene load.</summary>
    void SceneUnloading(Scene scene) { }

    /// <summary>After a scene load built the new scene and woke its objects.</summary>
    void SceneLoaded(Scene scene) { }

    /// <summary>When the engine is reset (tests) or shut down.</summary>
    void Reset() { }
}
