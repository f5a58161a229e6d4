/*
 * Adds to a component an enabled switch, a set of empty callbacks for subclasses to override, and
 * short entry points for coroutines and calls by name. It holds little logic: the setter stores
 * the flag and notifies Engine, while the routine and timer methods pass this behaviour on as the
 * owner, which is how they are later found and stopped. The internal fields are bookkeeping for
 * the engine rather than part of the behaviour's saved data.
 */
using System.Collections;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Physics2D;

namespace Nearmiss.Platform.Core;

/// <summary>A component with an enabled flag and the frame, physics and contact callbacks.</summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// SerializeField makes Cloner copy this private field, so a copy of a disabled behaviour is
    /// disabled too. That copy writes the field directly and does not pass through the setter.
    /// </summary>
    [SerializeField] private bool _enabled = true;
    [NonSerialized] internal bool startCalled, startQueued;
    /// <summary>
    /// Zero would be a usable index, so the slots start at -1; Cloner leaves them alone, and a copy
    /// starts from -1 as well.
    /// </summary>
    [NonSerialized] internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    [NonSerialized] internal BehaviourCallbacks callbacks;

    public bool enabled
    {
        get => _enabled;
        set
        {
            // Assigning the same value stops here, so Engine hears of real changes only. The field
            // is written before the call because EnabledFlag must already give the new value.
            if (_enabled == value) return;
            _enabled = value;
            Engine.OnBehaviourEnabledChanged(this);
        }
    }

    internal override bool EnabledFlag => _enabled;

    /// <summary>
    /// The null test covers a behaviour not yet attached to an object. Because enabledCalled is
    /// also required, the flag and an active object alone are not enough.
    /// </summary>
    public bool isActiveAndEnabled => _enabled && gameObjectRef != null && gameObjectRef.activeInHierarchy && enabledCalled;

    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>Called on behaviours of a camera's object just before that camera draws.</summary>
    protected internal virtual void OnPreRender() { }
    /// <summary>Called on behaviours of a camera's object right after that camera drew.</summary>
    protected internal virtual void OnPostRender() { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- waiting routines -------------------------------------------------------------------

    public Coroutine? StartCoroutine(IEnumerator? routine) => Engine.Coroutines.Start(this, routine);

    /// <summary>Starts a parameterless routine method by name.</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var m = Messages.FindMethod(GetType(), methodName);
        // The test on the return type also admits methods declared as IEnumerator<T>.
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"Coroutine '{methodName}' couldn't be started on {GetType().Name}");
            return null;
        }
        // A method with one parameter is given a single null, which reflection turns into the
        // default for a value type. The name goes along so that StopCoroutine(string) can match
        // it; routines started from an enumerator carry no name.
        return Engine.Coroutines.Start(this, (IEnumerator?)m.Invoke(this, m.GetParameters().Length == 0 ? null : new object?[] { null }), methodName);
    }

    public void StopCoroutine(Coroutine? routine) => Engine.Coroutines.Stop(routine);
    /// <summary>
    /// Matches the very enumerator that was passed to StartCoroutine; calling the routine method
    /// again makes a new object that matches nothing.
    /// </summary>
    public void StopCoroutine(IEnumerator routine) => Engine.Coroutines.Stop(this, routine);
    /// <summary>Stops the routines this behaviour started by that method name.</summary>
    public void StopCoroutine(string methodName) => Engine.Coroutines.Stop(this, methodName);
    public void StopAllCoroutines() => Engine.Coroutines.StopAll(this);

    // ---- timed calls by name ----------------------------------------------------------------

    public void Invoke(string methodName, float delay) => Engine.Invokes.Add(this, methodName, delay, -1f);
    /// <summary>
    /// The last argument is the repeat interval, where the single Invoke passes -1.
    /// </summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Engine.Invokes.Add(this, methodName, delay, rate);
    public void CancelInvoke() => Engine.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Engine.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Engine.Invokes.IsInvoking(this, methodName);
    public bool IsInvoking() => Engine.Invokes.IsInvoking(this, null);
}

[Flags]
internal enum BehaviourCallbacks
{
    /// <summary>
    /// Each value is its own bit, so they combine: Update with LateUpdate is 5.
    /// </summary>
    None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Start = 8,
}
