namespace Duoform.Engine;

/// <summary>
/// An engine-wide system that hooks into fixed points of the frame (physics, tweens, animation,
/// audio). Systems run in ascending <see cref="Order"/>.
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

    /// <summary>When the engine is reset (tests) or shut down.</summary>
    void Reset() { }
}
