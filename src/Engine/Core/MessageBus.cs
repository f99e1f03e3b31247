namespace DogPatrol.Engine;

/// <summary>Named messages: every script on the object with a parameterless method of that name, switched on or off, in component order.</summary>
internal sealed class MessageBus
{
    private readonly GameRuntime _runtime;

    public MessageBus(GameRuntime runtime) => _runtime = runtime;

    public void Send(GameObject go, string method)
    {
        var received = false;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Script s || s.IsDestroyed) continue;
            var call = MethodCache.GetNoArg(s, method);
            if (call is null) continue;
            received = true;
            try { call(s); }
            catch (Exception ex) { _runtime.Log.Exception(ex, $"{s.GetType().Name}.{method} (message)"); }
            if (go.IsDestroyed) return;
        }
        if (!received) _runtime.Log.EngineWarning($"SendMessage {method} has no receiver on {go.Name}");
    }
}
