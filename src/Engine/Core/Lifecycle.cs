/*
 * Decides when each component hook runs and keeps the lists needed for that. Registration sorts a
 * component into lists by the hooks its type overrides, then wakes it at once or, inside a
 * construction scope, when the outermost scope ends. OnBecameActive leads from Awake through
 * OnEnable to the start queue, which RunStarts empties; the update passes then call only
 * components that are both started and enabled. Destroy requests wait in queues until
 * FlushDestroys. The State bits on each component keep hooks from being delivered twice, and an
 * exception in a hook is reported without stopping the others.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Owns the component registry and delivers lifecycle hooks in creation order.
/// Only the player loop and the core types call into it.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineContext _ctx;
    private int _nextIndex;

    /// <summary>
    /// The hook lists are in creation order. A destroyed component leaves a null in its slot, so a
    /// removal during a pass does not shift the components still to be visited.
    /// </summary>
    private readonly List<Component?> _updaters = new(256);
    private readonly List<Component?> _fixedUpdaters = new(64);
    private readonly List<Component?> _lateUpdaters = new(64);
    private readonly List<Component?> _focusListeners = new(16);
    /// <summary>
    /// Counts the nulls in all four hook lists together; Compact sets it back to zero.
    /// </summary>
    private int _removedSlots;

    private readonly List<Component> _startQueue = new(64);
    private readonly List<Component> _constructionQueue = new(64);
    private int _constructionDepth;

    private readonly List<EngineObject> _destroyQueue = new(32);
    /// <summary>
    /// Each entry pairs an object with the scaled engine time from which it may be destroyed.
    /// </summary>
    private readonly List<(EngineObject obj, float at)> _timedDestroys = new();

    private readonly HashSet<(Component, string, Type)> _reported = new();

    /// <summary>Raised when a component stops being active and enabled (physics ends its contacts here).</summary>
    internal event Action<Component>? ComponentDeactivated;

    /// <summary>Raised when a component is destroyed.</summary>
    internal event Action<Component>? ComponentDestroyed;

    internal Lifecycle(EngineContext ctx) => _ctx = ctx;

    /// <summary>
    /// Counts all registrations so far; destroying a component does not lower it.
    /// </summary>
    internal int ComponentCount => _nextIndex;

    // ---- registration --------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        // The index is given before the component joins a list, and appending keeps the lists
        // sorted by it, as RemoveFrom needs.
        c.CreationIndex = _nextIndex++;
        var mask = HookMask.Of(c.GetType());
        if ((mask & Hooks.Update) != 0) _updaters.Add(c);
        if ((mask & Hooks.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if ((mask & Hooks.LateUpdate) != 0) _lateUpdaters.Add(c);
        if ((mask & Hooks.Application) != 0) _focusListeners.Add(c);
        // Listeners hear of the component before its Awake runs.
        _ctx.OnComponentRegistered(c);

        if (_constructionDepth > 0)
        {
            c.InConstruction = true;
            _constructionQueue.Add(c);
            return;
        }
        if (c.GameObject.ActiveInHierarchy) OnBecameActive(c);
    }

    /// <summary>Suspends Awake/OnEnable while a template or scene builds its hierarchy; they run when the outermost scope ends.</summary>
    internal ConstructionScope BeginConstruction()
    {
        // Scopes nest. Each must be disposed exactly once, or the depth never returns to zero and
        // queued components stay asleep.
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    internal readonly struct ConstructionScope : IDisposable
    {
        private readonly Lifecycle _owner;
        internal ConstructionScope(Lifecycle owner) => _owner = owner;
        public void Dispose() => _owner.EndConstruction();
    }

    private void EndConstruction()
    {
        if (--_constructionDepth > 0) return;
        // Hooks may build more objects; they enter the queue and are handled in this loop.
        for (int i = 0; i < _constructionQueue.Count; i++)
        {
            var c = _constructionQueue[i];
            // The mark is cleared on the whole batch before a hook runs, so a hook that activates
            // another component of the batch is not held back.
            c.InConstruction = false;
        }
        // The queue is copied and emptied first because a hook may open a scope of its own, which
        // fills and drains the same queue.
        var batch = _constructionQueue.ToArray();
        _constructionQueue.Clear();
        foreach (var c in batch)
        {
            // A hook that ran earlier in the batch may have destroyed this component.
            if (c.IsDestroyed || c.GameObjectRef is null) continue;
            if (c.GameObject.ActiveInHierarchy) OnBecameActive(c);
        }
    }

    internal void OnBecameActive(Component c)
    {
        if (c.InConstruction || c.IsDestroyed || c.GameObjectRef is null) return;
        if (!c.GameObject.ActiveInHierarchy) return;
        // Awake depends only on the object being active, so a disabled behaviour still gets it.
        // The bit is set before the call, so an Awake that switches its own object off and on does
        // not run again.
        if ((c.State & ComponentState.Awoken) == 0)
        {
            c.State |= ComponentState.Awoken;
            Invoke(c, "Awake", static x => x.CallAwake());
            if (c.IsDestroyed || c.IsDestroyPending && !c.IsActiveAndEnabled) return;
        }
        // Checked again because Awake may have disabled the component, or a nested activation may
        // already have delivered OnEnable.
        if (!c.IsActiveAndEnabled || (c.State & ComponentState.Enabled) != 0) return;
        c.State |= ComponentState.Enabled;
        Invoke(c, "OnEnable", static x => x.CallOnEnable());
        // The two bits allow one queue entry and one Start per component. If OnEnable disabled the
        // component, it is queued all the same and RunStarts passes over it.
        if ((c.State & (ComponentState.Started | ComponentState.StartQueued)) == 0)
        {
            c.State |= ComponentState.StartQueued;
            _startQueue.Add(c);
        }
    }

    internal void OnBecameInactive(Component c)
    {
        // Only a component that got OnEnable gets OnDisable, so the two stay paired and repeated
        // calls do nothing.
        if ((c.State & ComponentState.Enabled) == 0) return;
        c.State &= ~ComponentState.Enabled;
        // Routines stop before OnDisable runs, so the hook sees them already ended.
        if (c is Behaviour b) b.Routines?.StopAll();
        Invoke(c, "OnDisable", static x => x.CallOnDisable());
        ComponentDeactivated?.Invoke(c);
    }

    // ---- per-frame delivery ----------------------------------------------------------------

    /// <summary>Runs Start on every queued component that is still active and enabled.</summary>
    internal void RunStarts()
    {
        // Count is read anew each time, so components that a Start hook creates or enables are
        // started in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            // Cleared before the checks below; otherwise a component skipped as inactive could not
            // be queued again.
            c.State &= ~ComponentState.StartQueued;
            if (c.IsDestroyed || (c.State & ComponentState.Started) != 0) continue;
            if (!c.IsActiveAndEnabled) continue; // queued again on the next enable
            c.State |= ComponentState.Started;
            Invoke(c, "Start", static x => x.CallStart());
        }
        _startQueue.Clear();
    }

    internal void RunUpdate() => RunList(_updaters, Hooks.Update);
    internal void RunFixedUpdate() => RunList(_fixedUpdaters, Hooks.FixedUpdate);
    internal void RunLateUpdate() => RunList(_lateUpdaters, Hooks.LateUpdate);

    private void RunList(List<Component?> list, Hooks hook)
    {
        // Components added during the pass have not started, so the count read up front is enough.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            // The bits are read at each component's turn, so one disabled earlier in the pass is
            // skipped.
            if (c is null || (c.State & ComponentState.Started) == 0 || (c.State & ComponentState.Enabled) == 0) continue;
            try
            {
                switch (hook)
                {
                    case Hooks.Update: c.CallUpdate(); break;
                    case Hooks.FixedUpdate: c.CallFixedUpdate(); break;
                    case Hooks.LateUpdate: c.CallLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Report(c, hook.ToString(), e);
            }
        }
    }

    internal void BroadcastFocus(bool hasFocus)
    {
        // Loops over a copy because a hook may add components, and changing a list during foreach
        // throws. Destruction clears the Enabled bit, so a component destroyed meanwhile is
        // skipped.
        foreach (var c in _focusListeners.ToArray())
            if (c is not null && (c.State & ComponentState.Enabled) != 0)
                Invoke(c, "OnApplicationFocus", x => x.CallOnApplicationFocus(hasFocus));
    }

    internal void BroadcastPause(bool paused)
    {
        foreach (var c in _focusListeners.ToArray())
            if (c is not null && (c.State & ComponentState.Enabled) != 0)
                Invoke(c, "OnApplicationPause", x => x.CallOnApplicationPause(paused));
    }

    internal void BroadcastQuit()
    {
        // Unlike focus and pause, quit also reaches components that are disabled.
        foreach (var c in _focusListeners.ToArray())
            if (c is not null && !c.IsDestroyed)
                Invoke(c, "OnApplicationQuit", x => x.CallOnApplicationQuit());
    }

    // ---- destruction -----------------------------------------------------------------------

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj is Transform) throw new InvalidOperationException("Destroy the game object, not its transform");
        if (delay > 0f)
        {
            // A timed request does not mark the object as pending. Asked at time 10 with a delay
            // of 2.5, it falls due in the first flush at 12.5 or later.
            _timedDestroys.Add((obj, _ctx.Time.Time + delay));
            return;
        }
        // A second request in the same frame is dropped, so an object is queued once.
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>End-of-frame work: timed destroys that are due, then the deferred destroys in request order.</summary>
    internal void FlushDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            float now = _ctx.Time.Time;
            // Runs backwards so that RemoveAt does not move entries still to be checked. Entries
            // due in the same flush are therefore queued last one first.
            for (int i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                if (_timedDestroys[i].at > now) continue;
                var obj = _timedDestroys[i].obj;
                _timedDestroys.RemoveAt(i);
                ScheduleDestroy(obj, 0f);
            }
        }
        // Count is read anew, so objects that a hook asks to destroy during the flush go in the
        // same flush.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        // Compacting shifts the slots, so it must not happen while RunList is walking a list.
        if (_removedSlots > 64) Compact();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform:
                throw new InvalidOperationException("Destroy the game object, not its transform");
            case Component c:
                // Destroyed first and detached second, so OnDestroy can still find the component
                // on its object.
                DestroyComponent(c);
                c.GameObjectRef?.DetachComponent(c);
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        // Disable the whole subtree first, then destroy it.
        bool wasActive = go.ActiveInHierarchy;
        go.IsDestroyPending = true;
        if (wasActive) DeactivateSubtree(go);
        DestroySubtree(go);
        // Unlinked last, so hooks in the subtree can still reach the parent while they run.
        var t = go.Transform;
        if (t.Parent is null) _ctx.Scenes.RemoveRoot(go);
        else t.Parent.ChildList.Remove(t);
    }

    private void DeactivateSubtree(GameObject go)
    {
        // The flag drops before any hook runs, so hooks see the object as inactive. ActiveSelf is
        // left as it was, and inactive children are skipped because their components already got
        // OnDisable.
        go.SetActiveInHierarchyRaw(false);
        foreach (var child in go.Transform.ChildList.ToArray()) if (child.GameObject.ActiveInHierarchy) DeactivateSubtree(child.GameObject);
        foreach (var c in go.ComponentList.ToArray()) OnBecameInactive(c);
    }

    private void DestroySubtree(GameObject go)
    {
        // Within an object, its own components go before those of its children, the reverse of
        // deactivation. Copies are used because hooks may change both lists.
        foreach (var c in go.ComponentList.ToArray()) DestroyComponent(c);
        foreach (var child in go.Transform.ChildList.ToArray()) DestroySubtree(child.GameObject);
        go.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        OnBecameInactive(c);
        // A component that never woke gets no OnDestroy. The destroyed mark follows the hook, so
        // the component still counts as alive inside it.
        if ((c.State & ComponentState.Awoken) != 0) Invoke(c, "OnDestroy", static x => x.CallOnDestroy());
        c.IsDestroyed = true;
        c.IsDestroyPending = true;
        // When a single component is destroyed on an active object, its OnDisable and OnDestroy
        // can still start routines; this second stop ends them.
        if (c is Behaviour b) b.Routines?.StopAll();
        RemoveFrom(_updaters, c);
        RemoveFrom(_fixedUpdaters, c);
        RemoveFrom(_lateUpdaters, c);
        RemoveFrom(_focusListeners, c);
        ComponentDestroyed?.Invoke(c);
        _ctx.OnComponentUnregistered(c);
    }

    private void RemoveFrom(List<Component?> list, Component c)
    {
        // Lists are in creation order, so a binary search by index finds the slot.
        int lo = 0, hi = list.Count - 1;
        // With indices 3, 7, 12 and 20, a search for 12 looks at 7, moves right and finds it. A
        // component that is not in the list leaves it unchanged.
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var m = list[mid];
            if (m is null)
            {
                // Null slots break the ordering test; fall back to a linear scan.
                int idx = list.IndexOf(c);
                if (idx >= 0) { list[idx] = null; _removedSlots++; }
                return;
            }
            if (m.CreationIndex == c.CreationIndex) { list[mid] = null; _removedSlots++; return; }
            if (m.CreationIndex < c.CreationIndex) lo = mid + 1; else hi = mid - 1;
        }
    }

    private void Compact()
    {
        _updaters.RemoveAll(static x => x is null);
        _fixedUpdaters.RemoveAll(static x => x is null);
        _lateUpdaters.RemoveAll(static x => x is null);
        _focusListeners.RemoveAll(static x => x is null);
        _removedSlots = 0;
    }

    // ---- error reporting -------------------------------------------------------------------

    private void Invoke(Component c, string hook, Action<Component> call)
    {
        // Exceptions end here, so the caller's loop and state changes carry on as if the hook had
        // returned.
        try { call(c); }
        catch (Exception e) { Report(c, hook, e); }
    }

    /// <summary>Reports a hook's exception once per component, hook and exception type; the loop goes on.</summary>
    internal void Report(Component c, string hook, Exception e)
    {
        // An Update that throws the same exception type each frame is reported once; a different
        // type from the same hook is reported again.
        if (!_reported.Add((c, hook, e.GetType()))) return;
        _ctx.ReportException(hook == "routine" ? $"a routine of {c.GetType().Name} on '{c.Name}'" : $"{c.GetType().Name}.{hook} on '{c.Name}'", e);
    }

    [Flags]
    internal enum Hooks
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
        Application = 8,
    }

    private static class HookMask
    {
        private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();

        /// <summary>
        /// The reflection result is cached by type, so later components of that type skip the
        /// search.
        /// </summary>
        internal static Hooks Of(Type t) => Cache.GetOrAdd(t, Compute);

        private static Hooks Compute(Type t)
        {
            var h = Hooks.None;
            if (Overrides(t, "Update")) h |= Hooks.Update;
            if (Overrides(t, "FixedUpdate")) h |= Hooks.FixedUpdate;
            if (Overrides(t, "LateUpdate")) h |= Hooks.LateUpdate;
            // One bit covers the three application hooks; a listener that overrides only one gets
            // the empty base method for the others.
            if (Overrides(t, "OnApplicationFocus") || Overrides(t, "OnApplicationPause") || Overrides(t, "OnApplicationQuit")) h |= Hooks.Application;
            return h;
        }

        private static bool Overrides(Type t, string name)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // Stops before Component, whose own empty virtual hooks would otherwise match for
            // every type. Walking up the base types also finds a hook inherited from an
            // intermediate class.
            for (var cur = t; cur is not null && cur != typeof(Component); cur = cur.BaseType)
            {
                foreach (var m in cur.GetMethods(flags | BindingFlags.DeclaredOnly))
                    if (m.Name == name && m.IsVirtual) return true;
            }
            return false;
        }
    }
}
