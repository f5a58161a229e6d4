namespace Nearmiss.Platform.Core;

/// <summary>
/// A part of the engine that takes part in the frame (physics worlds, the renderer, the mixer,
/// the preference store). Systems run in ascending <see cref="Order"/> within each phase.
/// </summary>
public abstract class EngineSystem
{
    public virtual int Order => 0;
    /// <summary>Takes part in an idle frame (<see cref="Engine.Idle"/>): reading the interface and drawing.</summary>
    public virtual bool RunsWhenIdle => false;

    /// <summary>Start of a frame, after input was read.</summary>
    public virtual void BeginFrame() { }
    /// <summary>One physics step of <paramref name="dt"/> seconds, after every FixedUpdate.</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>After LateUpdate, before drawing (sound mixing, visual interpolation).</summary>
    public virtual void LateFrame() { }
    /// <summary>Draw the frame.</summary>
    public virtual void Render() { }
    /// <summary>Very end of the frame, after destruction and scene loads (storage flushes).</summary>
    public virtual void EndFrame() { }
    /// <summary>A scene's objects are about to be destroyed.</summary>
    public virtual void SceneUnloading(Scene scene) { }
    /// <summary>The application is closing.</summary>
    public virtual void Shutdown() { }
}
