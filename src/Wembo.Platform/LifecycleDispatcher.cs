/*
 * Drives components through Awake, OnEnable, Start, the update passes, OnDisable and OnDestroy.
 * Added components go to Wake, or wait in a held list while a HoldAwake scope is open; changes of
 * node activity or of the enabled flag then pair OnEnable with OnDisable through enabledCalled.
 * The update passes walk a snapshot of the live list, so callbacks may create or destroy
 * components meanwhile. Callbacks run through Call, which reports an exception as a fault and
 * carries on.
 */
namespace Wembo.Platform;

/// <summary>Calls the lifecycle steps of components as nodes are created, shown, hidden and destroyed.</summary>
public sealed class LifecycleDispatcher
{
    private readonly Engine _engine;
    private readonly List<Component> _live = new();     // awoken, not destroyed; in creation order
    private readonly List<Component> _frame = new();
    private readonly List<Component> _on = new(), _off = new();
    private int _holdAwake;
    private readonly List<Component> _held = new();
    /// <summary>
    /// Destroyed entries still sitting in _live; they stay until Compact so that the other entries'
    /// registryIndex remains right.
    /// </summary>
    private int _deadCount;

    internal LifecycleDispatcher(Engine engine) => _engine = engine;

    public int LiveCount => _live.Count - _deadCount;

    /// <summary>Inside this scope new components wait for their Awake until the scope ends, so a
    /// whole screen exists before any of it wakes up.</summary>
    internal IDisposable HoldAwake()
    {
        _holdAwake++;
        return new Release(this);
    }

    private sealed class Release(LifecycleDispatcher h) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            // Scopes nest, and only the outermost one wakes the held components. The list is
            // copied and cleared first because an Awake may open a new scope and add to it.
            if (--h._holdAwake > 0) return;
            var held = h._held.ToArray();
            h._held.Clear();
            foreach (var c in held) h.Wake(c);
        }
    }

    internal void ComponentAdded(Component c)
    {
        if (c.Node.IsTemplate) return;
        if (_holdAwake > 0) { _held.Add(c); return; }
        Wake(c);
    }

    /// <summary>
    /// A component on an inactive node is left unawoken here; ActiveChanged brings it back when the
    /// node is shown. The flag is set before Awake runs, so a nested call cannot wake it twice.
    /// </summary>
    private void Wake(Component c)
    {
        if (c.destroyed || c.awoken || !c.Node.ActiveInHierarchy) return;
        c.awoken = true;
        c.registryIndex = _live.Count;
        _live.Add(c);
        _engine.Drawn.Add(c);
        Call(c, static x => x.InvokeAwake());
        // Awake may have disabled, hidden or destroyed the component, or already led to its
        // OnEnable, hence the second check.
        if (c.Enabled && !c.destroyed && c.Node.ActiveInHierarchy && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Call(c, static x => x.InvokeOnEnable());
        }
    }

    internal void ActiveChanged(Node node)
    {
        _on.Clear(); _off.Clear();
        bool parentActive = node.Parent?.ActiveInHierarchy ?? (node.Screen != null);
        node.RecomputeActive(parentActive, _on, _off);
        // Callbacks can show or hide other nodes and re-enter this method, which clears both
        // shared lists, so the loops run over copies.
        var on = _on.ToArray();
        var off = _off.ToArray();
        foreach (var c in off)
        {
            if (c.enabledCalled) { c.enabledCalled = false; Call(c, static x => x.InvokeOnDisable()); }
            _engine.Routines.StopAll(c);
        }
        foreach (var c in on)
        {
            if (c.destroyed) continue;
            if (!c.awoken)
            {
                if (_holdAwake > 0) { if (!_held.Contains(c)) _held.Add(c); continue; }
                Wake(c);
            }
            else if (c.Enabled && !c.enabledCalled)
            {
                c.enabledCalled = true;
                Call(c, static x => x.InvokeOnEnable());
            }
        }
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.awoken || c.destroyed || !c.Node.ActiveInHierarchy) return;
        if (c.Enabled && !c.enabledCalled) { c.enabledCalled = true; Call(c, static x => x.InvokeOnEnable()); }
        else if (!c.Enabled && c.enabledCalled) { c.enabledCalled = false; Call(c, static x => x.InvokeOnDisable()); }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledCalled) { c.enabledCalled = false; Call(c, static x => x.InvokeOnDisable()); }
        bool wasAwake = c.awoken;
        // OnDisable runs before this flag is set and OnDestroy after it; a component that never
        // awoke gets no OnDestroy.
        c.destroyed = true;
        _engine.Routines.StopAll(c);
        if (wasAwake) { Call(c, static x => x.InvokeOnDestroy()); _engine.Drawn.Remove(c); }
        if (c.registryIndex >= 0 && c.registryIndex < _live.Count && _live[c.registryIndex] == c)
        {
            _deadCount++;
        }
        c.Node.RemoveComponentEntry(c);
    }

    internal void RunStartAndUpdate()
    {
        Snapshot();
        foreach (var c in _frame)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (!c.started)
            {
                // Set before the call, so a Start that throws is not retried. Update follows in
                // the same pass if the component is still active.
                c.started = true;
                Call(c, static x => x.InvokeStart());
                if (!c.IsActiveAndEnabled) continue;
            }
            Call(c, static x => x.InvokeUpdate());
        }
    }

    internal void RunFixed()
    {
        Snapshot();
        foreach (var c in _frame)
            if (c.started && c.IsActiveAndEnabled) Call(c, static x => x.InvokeFixedUpdate());
    }

    internal void RunLate()
    {
        Snapshot();
        foreach (var c in _frame)
            if (c.started && c.IsActiveAndEnabled) Call(c, static x => x.InvokeLateUpdate());
    }

    private void Snapshot()
    {
        // Compacts once more than a quarter is dead: of 10 entries, 2 dead stay (8 > 10 fails) and
        // 3 trigger it (12 > 10). The passes share _frame, so one must not run inside another.
        if (_deadCount > 0 && _deadCount * 4 > _live.Count) Compact();
        _frame.Clear();
        _frame.AddRange(_live);
    }

    private void Compact()
    {
        _live.RemoveAll(c => c.destroyed);
        for (int i = 0; i < _live.Count; i++) _live[i].registryIndex = i;
        _deadCount = 0;
    }

    private void Call(Component c, Action<Component> step)
    {
        try { step(c); }
        catch (Exception e)
        {
            // One faulty component must not stop the frame loop; the fault is logged with its place.
            _engine.ReportFault($"{e.GetType().Name} in {c}: {e.Message}\n{e.StackTrace}", e);
        }
    }
}
