namespace Trayek.Engine.Core;

/// <summary>
/// A subsystem plugged into the frame loop (input, physics, audio, rendering, UI). Systems run in
/// ascending <see cref="Order"/> within each hook.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Position among systems; lower runs first.</summary>
    public virtual int Order => 0;
    /// <summary>At the start of a frame, before Start callbacks (input polling).</summary>
    public virtual void BeginFrame() { }
    /// <summary>After the FixedUpdate callbacks of one fixed step (the physics step).</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>After the physics step of all systems (contact and trigger callbacks).</summary>
    public virtual void AfterFixedStep() { }
    /// <summary>After LateUpdate (audio mixing, UI layout).</summary>
    public virtual void AfterUpdate() { }
    /// <summary>Drawing, after deferred destroys.</summary>
    public virtual void Render() { }
    /// <summary>The engine is shutting down or being reset.</summary>
    public virtual void Shutdown() { }
}
