namespace Engine;

/// <summary>Active-state propagation and the creation, enable, disable and destroy callbacks.</summary>
internal static class Activation
{
    /// <summary>Recomputes the hierarchy state of an object's tree and delivers the callbacks of the changes.</summary>
    public static void Refresh(SceneObject root, bool parentActive)
    {
        var changed = new List<SceneObject>();
        Compute(root, parentActive, changed);
        foreach (SceneObject o in changed)
        {
            if (o._destroyed) continue;
            foreach (Component c in o._components.ToArray())
            {
                if (c is not Behaviour b || b._destroyed) continue;
                if (o._activeInHierarchy) AwakeIfActive(b);
                else
                {
                    RefreshRunState(b);
                    b.StopAllRoutines();
                }
            }
        }
    }

    private static void Compute(SceneObject o, bool parentActive, List<SceneObject> changed)
    {
        bool now = parentActive && o._activeSelf && !o._isTemplate && !o._destroying && !o._destroyed;
        if (now != o._activeInHierarchy)
        {
            o._activeInHierarchy = now;
            changed.Add(o);
        }
        foreach (Transform c in o._transform._children) Compute(c.SceneObject, now, changed);
    }

    /// <summary>The creation callback when the object is active (then enable); otherwise it waits for activation.</summary>
    public static void AwakeIfActive(Behaviour b)
    {
        SceneObject? o = b._owner;
        if (o is null || b._destroyed) return;
        if (!b._awoken && o._activeInHierarchy)
        {
            b._awoken = true;
            try { b.Awake(); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
        RefreshRunState(b);
    }

    /// <summary>Delivers enable or disable when the behaviour's run state changed.</summary>
    public static void RefreshRunState(Behaviour b)
    {
        SceneObject? o = b._owner;
        bool should = o is not null && !b._destroyed && !b._destroyDelivered && !b._beingDestroyed && b._awoken &&
                      b._enabled && o._activeInHierarchy;
        if (should == b._enableDelivered) { b._runnable = should; return; }
        b._enableDelivered = should;
        b._runnable = should;
        if (should)
        {
            if (!b._started && !b._startQueued) World.QueueStart(b);
            try { b.OnEnable(); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
        else
        {
            try { b.OnDisable(); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
    }

    /// <summary>First half of destruction: the disable callback.</summary>
    public static void BeginDestroy(Behaviour b)
    {
        if (b._destroyed || b._beingDestroyed) return;
        b._beingDestroyed = true;
        RefreshRunState(b);
    }

    /// <summary>Second half: routines and timed calls stop, the destroy callback runs, the behaviour reads as null.</summary>
    public static void FinishDestroy(Behaviour b)
    {
        if (b._destroyDelivered) return;
        b._destroyDelivered = true;
        b._runnable = false;
        b.StopAllRoutines();
        TimedCalls.Cancel(b, null);
        if (b._awoken)
        {
            try { b.OnDestroy(); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
        b._destroyed = true;
        World.BehaviourDestroyed();
    }
}
