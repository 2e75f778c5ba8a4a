using System.Collections;
using System.Reflection;

namespace Trayek.Engine.Core;

/// <summary>
/// A component with an enabled flag and the engine's callbacks. Override the callbacks you need;
/// the engine calls only the overridden ones.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledFlag = true;
    [NonSerialized] internal bool started;
    [NonSerialized] internal int order;
    [NonSerialized] internal BehaviourTraits traits = null!;

    /// <summary>Enabled behaviours get frame callbacks while their object is active.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (!destroyed) World.RefreshBehaviour(this);
        }
    }

    /// <summary>True when enabled and the object is active in a scene.</summary>
    public bool isActiveAndEnabled => enabledFlag && enabledCalled;

    /// <summary>Whether Start has run.</summary>
    public bool hasStarted => started;

    internal override bool IsEnabledFlag => enabledFlag;

    /// <summary>Called once when the behaviour goes live, before any Start of its scene.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called whenever the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called once before the first Update.</summary>
    protected internal virtual void Start() { }
    /// <summary>Called each fixed step (50 Hz) before the physics step.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Called each frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Called each frame after Update and the routines.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Called whenever the behaviour stops being enabled and active.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Called when the behaviour is destroyed.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>Called when the window gains or loses focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    /// <summary>Called before the application quits.</summary>
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>A collision with another body began.</summary>
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    /// <summary>A collision with another body continues.</summary>
    protected internal virtual void OnCollisionStay(Physics.Collision collision) { }
    /// <summary>A collision with another body ended.</summary>
    protected internal virtual void OnCollisionExit(Physics.Collision collision) { }
    /// <summary>A trigger overlap began.</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    /// <summary>A trigger overlap continues.</summary>
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    /// <summary>A trigger overlap ended.</summary>
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    /// <summary>Starts a routine; it runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>Starts a routine by the name of a method that returns an iterator.</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var m = BehaviourTraits.Get(GetType()).FindMethod(methodName);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType) || m.GetParameters().Length != 0)
        {
            Debug.LogWarning($"[{GetType().Name}] No routine named {methodName}.");
            return null;
        }
        return StartCoroutine((IEnumerator)m.Invoke(this, null)!);
    }

    /// <summary>Stops a routine started by this behaviour.</summary>
    public void StopCoroutine(Coroutine? routine) { if (routine != null) Routines.Stop(this, routine); }
    /// <summary>Stops a routine by the iterator it was started with.</summary>
    public void StopCoroutine(IEnumerator? routine) { if (routine != null) Routines.Stop(this, routine); }
    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllCoroutines() => Routines.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after a delay of game time.</summary>
    public void Invoke(string methodName, float time) => Invokes.Add(this, methodName, time, -1f);
    /// <summary>Calls a method by name after a delay, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate) => Invokes.Add(this, methodName, time, repeatRate);
    /// <summary>Cancels all pending invokes of this behaviour.</summary>
    public void CancelInvoke() => Invokes.Cancel(this, null);
    /// <summary>Cancels the pending invokes of one method.</summary>
    public void CancelInvoke(string methodName) => Invokes.Cancel(this, methodName);
    /// <summary>True when some invoke of this behaviour is pending.</summary>
    public bool IsInvoking() => Invokes.IsInvoking(this, null);
    /// <summary>True when an invoke of this method is pending.</summary>
    public bool IsInvoking(string methodName) => Invokes.IsInvoking(this, methodName);

    internal void InvokeByName(string methodName, object? arg)
    {
        var m = BehaviourTraits.Get(GetType()).FindMethod(methodName);
        if (m == null) return;
        var ps = m.GetParameters();
        try
        {
            if (ps.Length == 0) m.Invoke(this, null);
            else if (ps.Length == 1) m.Invoke(this, new[] { arg });
        }
        catch (TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e);
        }
    }
}
