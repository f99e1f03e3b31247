/*
 * Carries changes of active, enabled and destroyed state through an object's own components first
 * and then down its children, calling engine hooks and script hooks in a fixed order.
 * CreatedCalled on each component is the shared gate: activation sets it once, and deactivation,
 * enable changes and OnComponentDestroyed pass over components without it. Script hooks go through
 * Guard, so one that throws does not stop the walk.
 */
namespace DogPatrol.Engine;

/// <summary>Activation, deactivation and destruction, with the hook calls each implies.</summary>
internal sealed class Lifecycle
{
    private readonly GameRuntime _runtime;

    public Lifecycle(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The object just became active in the hierarchy: created (first time) and enabled, depth-first.</summary>
    public void Activate(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        go.WasActivated = true;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            // A hook of the previous component may have destroyed or switched off this object, so
            // the state is read again before each one.
            if (go.IsDestroyed || !go.ActiveInHierarchy) return;
            ActivateComponent(comps[i]);
        }
        var children = go.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) return;
            if (children[i].ActiveSelf) Activate(children[i]);
        }
    }

    public void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.CreatedCalled)
        {
            // Set before the hooks run, so a nested activation started from Created cannot call
            // Created a second time.
            c.CreatedCalled = true;
            c.OnAttachedToLiveScene();
            if (c is Script created) Guard(created, static s => s.Created(), "Created");
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        // A disabled behaviour is created but not enabled; EnabledChanged delivers OnEnabled when
        // it is switched on later.
        if (c is Behaviour { Enabled: false }) return;
        c.OnHierarchyActivated();
        if (c is Script s) Guard(s, static x => x.OnEnabled(), "OnEnabled");
    }

    /// <summary>The object stopped being active: its scripts are told, its routines end, its engine components stop.</summary>
    public void Deactivate(GameObject go)
    {
        if (go.IsDestroyed) return;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.CreatedCalled) continue;
            if (c is Behaviour { Enabled: false })
            {
                // Switching a script off leaves its routines running, so they end here; OnDisabled
                // was not due again.
                if (c is Script off) _runtime.Routines.EndFor(off);
                continue;
            }
            c.OnHierarchyDeactivated();
            if (c is Script s)
            {
                _runtime.Routines.EndFor(s);
                Guard(s, static x => x.OnDisabled(), "OnDisabled");
            }
        }
        var children = go.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Deactivate(children[i]);
    }

    public void EnabledChanged(Behaviour b, bool enabled)
    {
        // While inactive or not yet created only the flag matters, because ActivateComponent reads
        // Enabled when the object becomes active.
        if (!b.GameObject.ActiveInHierarchy || !b.CreatedCalled) return;
        b.OnEnabledChanged(enabled);
        if (enabled)
        {
            b.OnHierarchyActivated();
            if (b is Script s) Guard(s, static x => x.OnEnabled(), "OnEnabled");
        }
        else
        {
            b.OnHierarchyDeactivated();
            if (b is Script s) Guard(s, static x => x.OnDisabled(), "OnDisabled");
        }
    }

    /// <summary>Destroys at once: no further call of any kind; delayed calls and routines are dropped.</summary>
    public void Destroy(GameObject go, bool quiet = false)
    {
        if (go.IsDestroyed) return;
        MarkDestroyed(go);
        // Only the top object is unlinked. With quiet set, a root stays in the scene's RootList,
        // but a child still leaves its parent's list.
        if (go.Parent is not null) go.Parent.ChildList.Remove(go);
        else if (!quiet) go.Scene?.RootList.Remove(go);
        _runtime.HierarchyChanged();
    }

    private void MarkDestroyed(GameObject go)
    {
        // Flagged before any hook runs, so a nested Destroy of the same object returns at once.
        // OnDisabled is not called on this path.
        go.IsDestroyed = true;
        foreach (var c in go.ComponentList)
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c.CreatedCalled) c.OnComponentDestroyed();
            if (c is Script s)
            {
                _runtime.Routines.EndFor(s);
                _runtime.Delayed.Cancel(s, null);
            }
        }
        foreach (var child in go.ChildList) MarkDestroyed(child);
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        if (c.CreatedCalled) c.OnComponentDestroyed();
        if (c is Script s)
        {
            _runtime.Routines.EndFor(s);
            _runtime.Delayed.Cancel(s, null);
        }
        c.GameObject.ComponentList.Remove(c);
        _runtime.HierarchyChanged();
    }

    /// <summary>Runs one hook; an exception ends that hook only and is logged once.</summary>
    public void Guard(Script s, Action<Script> hook, string what)
    {
        // The name only labels the log entry: a script Door failing on object Gate gives
        // "Door.OnEnabled on Gate".
        try { hook(s); }
        catch (Exception ex) { _runtime.Log.Exception(ex, $"{s.GetType().Name}.{what} on {s.GameObject.Name}"); }
    }
}
