using System.Diagnostics.CodeAnalysis;

namespace DogPatrol.Engine;

/// <summary>
/// Base of every scene script. Hooks are bound by override only; the engine never looks them up by name.
/// Delayed calls, messages and buttons do look methods up by name, so a trimmed build keeps every script's methods.
/// </summary>
[DynamicallyAccessedMembers(MethodCache.ScriptMethods)]
public abstract class Script : Behaviour
{
    internal bool StartedCalled;

    /// <summary>Once, at the object's first activation, even while the script is switched off.</summary>
    protected internal virtual void Created() { }

    /// <summary>Each time the switched-on script becomes active.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Each time the script stops being active (switched off, object switched off, destroyed).</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Once, in the first start pass in which the script is on and active.</summary>
    protected internal virtual void Started() { }

    /// <summary>Every frame, also at time scale 0.</summary>
    protected internal virtual void EveryFrame() { }

    /// <summary>After every frame's animation step, also at time scale 0.</summary>
    protected internal virtual void AfterEveryFrame() { }

    protected internal virtual void TriggerEnter(TriggerContact contact) { }

    protected internal virtual void TriggerLeave(TriggerContact contact) { }

    /// <summary>Once on an orderly quit, before the store is written.</summary>
    protected internal virtual void AppQuit() { }

    /// <summary>
    /// The window lost the player's attention (another window took the focus, or it was minimised): in the events
    /// phase of the next frame, for started, switched-on scripts on active objects, in scene order.
    /// </summary>
    protected internal virtual void FocusLost() { }

    public bool IsStarted => StartedCalled;

    // Convenience access to the runtime's services.
    protected GameTime Time => Runtime.Time;
    protected PersistentStore Store => Runtime.Store;
    protected SceneManager Scenes => Runtime.Scenes;
    protected Log Log => Runtime.Log;
    protected InputState Input => Runtime.Input;

    protected GameObject? FindObject(string name) => Runtime.Find(name);
    protected T? FindScript<T>() where T : class => Runtime.FindScript<T>();

    /// <summary>
    /// Looks the named method up now, as <see cref="Invoke"/> does on its first use in the process: a zone or button
    /// whose first call comes in the middle of a chase then allocates nothing.
    /// </summary>
    protected void PrepareCall(string method) => MethodCache.GetNoArg(this, method);

    /// <summary>Calls the named parameterless method of this script once, after the delay in game seconds.</summary>
    public void Invoke(string method, double delay) => Runtime.Delayed.Arrange(this, method, delay, -1);

    /// <summary>Calls the named method after the first delay, then every interval.</summary>
    public void InvokeRepeating(string method, double firstDelay, double interval)
    {
        if (interval <= 0) { Runtime.Log.EngineWarning($"InvokeRepeating {method}: interval must be positive"); return; }
        Runtime.Delayed.Arrange(this, method, firstDelay, interval);
    }

    public void CancelInvoke() => Runtime.Delayed.Cancel(this, null);
    public void CancelInvoke(string method) => Runtime.Delayed.Cancel(this, method);
    public bool IsInvoking(string method) => Runtime.Delayed.IsPending(this, method);

    /// <summary>Starts a waiting routine; its first part runs now, inside this call.</summary>
    public Routine? StartRoutine(IEnumerator<Wait> routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);
}
