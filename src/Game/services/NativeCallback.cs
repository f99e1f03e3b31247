using DogPatrol.Engine;
using DogPatrol.Packages.JavaBridge;

namespace QZ;

/// <summary>
/// Receives the results of one publisher ad request from the Java side and hands each to the
/// request's handler. The bridge delivers the Java calls on the main thread.
/// </summary>
public sealed class NativeCallback : JavaProxy
{
    public const string JavaInterface = "com.qz.Interface.NativeCallback";

    /// <summary>The handler for this request's results; empty when the request passed none.</summary>
    public Action<AdState>? callbackAction;

    public NativeCallback(GameRuntime runtime) : base(runtime, JavaInterface) { }

    public void setListener(Action<AdState>? handler) => callbackAction = handler;

    /// <summary>Called by the Java side once per result; values outside the known states are dropped.</summary>
    public void onResult(int adState)
    {
        if (callbackAction is null) return;
        foreach (var state in States)
        {
            if ((int)state != adState) continue;
            callbackAction(state);
            return;
        }
    }

    private static readonly AdState[] States = { AdState.ERROR, AdState.SUCC, AdState.SHOW, AdState.CLOSE, AdState.CLICK };
}
