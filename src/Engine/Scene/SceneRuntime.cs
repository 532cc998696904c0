/*
 * Keeps the root objects and takes behaviours through awake, enable, start, update, disable and
 * destroy. Changes of activity end in Activate or Disable; Activate queues a behaviour for
 * RunStarts, which puts it into the update lists. Destruction only marks behaviours dead, and
 * RunDestroys takes them out of the lists later, so a running pass keeps its positions. Flags on
 * the behaviour (IsAwoken, IsLive, IsStarted, IsStartQueued) record how far it has come and keep
 * Awake and Start from running twice. Exceptions from lifecycle callbacks are logged, so one
 * failing behaviour does not stop the others.
 */
using System.Runtime.InteropServices;

namespace Vexa.Engine;

/// <summary>
/// The scene tree of one host and the lifecycle of its behaviours: activation, the start queue, the
/// per-frame lists, deferred destruction and application events. Main thread.
/// </summary>
internal sealed class SceneRuntime
{
    private readonly EngineHost _host;
    private readonly List<GameObject> _roots = [];
    /// <summary>
    /// In the order of awaking, disabled behaviours included; the application events go to these.
    /// </summary>
    private readonly List<Behaviour> _awoken = [];
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<Behaviour> _updaters = [];
    private readonly List<Behaviour> _lateUpdaters = [];
    /// <summary>
    /// Time is the absolute game time at which the target falls due, not the delay left.
    /// </summary>
    private readonly List<(Object Target, double Time)> _destroyQueue = [];
    private int _nextInstanceId;
    /// <summary>
    /// Set when the lists may hold dead behaviours, so that RunDestroys scans them only when
    /// needed.
    /// </summary>
    private bool _hasDead;

    public SceneRuntime(EngineHost host)
    {
        _host = host;
        Routines = new RoutineRunner(host.Clock);
    }

    public RoutineRunner Routines { get; }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Counts changes of any transform (or layer) of this scene: what is derived from world matrices and layers is current while it stays the same.</summary>
    public long TransformEpoch { get; private set; }

    public void NoteTransformChanged() => TransformEpoch++;

    /// <summary>
    /// Increment returns the new value, so the first id is 1.
    /// </summary>
    public int NextInstanceId() => Interlocked.Increment(ref _nextInstanceId);

    public void AddRoot(GameObject go) => _roots.Add(go);

    public void RemoveRoot(GameObject go) => _roots.Remove(go);

    public int RootIndex(GameObject go) => _roots.IndexOf(go);

    public void SetRootIndex(GameObject go, int index)
    {
        // The index counts positions after the removal: in A, B, C, moving A to 1 gives B, A, C.
        // An index out of range is clamped to the nearest end.
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public GameObject? Find(string nameOrPath)
    {
        // "/A/B" must start at a root named A, while "A/B" may start at any depth. Empty segments
        // are dropped, so "" and "/" find nothing. Inactive objects are not found.
        var rooted = nameOrPath.StartsWith('/');
        var segments = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) return null;
        foreach (var root in _roots.ToArray())
        {
            var found = rooted ? FollowPath(root, segments) : FindInTree(root, segments);
            if (found != null) return found;
        }
        return null;
    }

    // ---- lifecycle -------------------------------------------------------------------------------

    public void OnBehaviourAdded(Behaviour b)
    {
        var go = b.GameObject;
        // On an object whose awaking is held back nothing happens yet; AwakeTree activates the
        // behaviour later.
        if (go.ActiveInHierarchy && !go.IsAwakePending) Activate(b);
    }

    /// <summary>Awakes a tree built with its awaking held back (a copy or template), once it is complete.</summary>
    public void AwakeTree(GameObject root)
    {
        // The whole tree is cleared first, because RefreshActive passes over the components of a
        // pending object. Force is needed as the active flags may already be right, which would
        // otherwise end the walk before anything awoke.
        ClearPending(root);
        RefreshActive(root, force: true);
    }

    /// <summary>Recomputes whether <paramref name="go"/> and its descendants are active, running enable and disable callbacks for what changed.</summary>
    public void RefreshActive(GameObject go) => RefreshActive(go, force: false);

    public void RefreshEnabled(Behaviour b)
    {
        // Without an active object the change has no callbacks; Activate reads Enabled when the
        // object becomes active.
        if (b.GameObject.IsAwakePending || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Activate(b);
        else Disable(b);
    }

    public void RunStarts()
    {
        // Starts may enable further behaviours; they start in this same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            // Cleared before the check, so a behaviour disabled while it waited can be queued
            // again when it is next enabled.
            b.IsStartQueued = false;
            if (!b.IsLive || b.IsStarted) continue;
            // Set before the call, so a Start that throws is not repeated; the behaviour still
            // gets its updates.
            b.IsStarted = true;
            var (update, lateUpdate) = BehaviourCallbacks.Of(b.GetType());
            // Entered once and kept while disabled; CallFrom skips it until it is live again.
            if (update) _updaters.Add(b);
            if (lateUpdate) _lateUpdaters.Add(b);
            Call(b, static x => x.CallStart());
        }
        _startQueue.Clear();
    }

    public void RunUpdates() => RunEach(_updaters, late: false);

    public void RunLateUpdates() => RunEach(_lateUpdaters, late: true);

    // ---- destruction -----------------------------------------------------------------------------

    public void ScheduleDestroy(Object target, float delay) => _destroyQueue.Add((target, _host.Clock.Time + Math.Max(0, delay)));

    public void RunDestroys()
    {
        if (_destroyQueue.Count > 0)
        {
            var now = _host.Clock.Time;
            // Destroy callbacks may schedule more; those due now go in this same pass.
            for (var i = 0; i < _destroyQueue.Count; i++)
            {
                var (target, time) = _destroyQueue[i];
                if (time > now) continue;
                // The step back makes up for the removal: after entry 2 goes, the old entry 3 sits
                // at 2 and is looked at next.
                _destroyQueue.RemoveAt(i--);
                // The target may have been queued twice, or destroyed directly since it was
                // queued.
                if (target.IsAlive) target.DestroyNow();
            }
        }
        // Checked even with an empty queue, since DestroyImmediate leaves dead behaviours without
        // using it.
        if (_hasDead) RemoveDead();
    }

    public void DestroyGameObject(GameObject go)
    {
        if (!go.IsAlive) return;
        // The order matters: OnDisable and then OnDestroy run while the tree is still attached and
        // alive. Only then is it detached and marked, after which IsAlive is false.
        if (go.ActiveInHierarchy) DisableTree(go);
        NotifyDestroy(go);
        var t = go.Transform;
        if (t.Parent != null) t.DetachFromParent();
        else RemoveRoot(go);
        MarkTreeDestroyed(go);
    }

    public void DestroyComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("Cannot destroy the Transform of " + c.Name + "; destroy the object instead.");
        if (c is Behaviour b)
        {
            Disable(b);
            if (b.IsAwoken)
            {
                // Disable leaves routines running while the object is active, so they are stopped
                // here.
                Routines.StopOwnedBy(b);
                Call(b, static x => x.CallOnDestroy());
            }
            _hasDead = true;
        }
        // Comes after the callbacks, so OnDisable and OnDestroy still find the component on its
        // object.
        c.GameObject.RemoveComponent(c);
        c.MarkDestroyed();
    }

    // ---- application events ----------------------------------------------------------------------

    public void BroadcastPause(bool paused)
    {
        // Works on a snapshot, because a callback may awake further behaviours and so grow the
        // list. One destroyed by an earlier callback is still in the snapshot, hence the check.
        foreach (var b in _awoken.ToArray())
        {
            if (b.IsAlive) Call(b, x => x.CallOnApplicationPause(paused));
        }
    }

    public void BroadcastFocus(bool focused)
    {
        foreach (var b in _awoken.ToArray())
        {
            if (b.IsAlive) Call(b, x => x.CallOnApplicationFocus(focused));
        }
    }

    public void BroadcastQuit()
    {
        foreach (var b in _awoken.ToArray())
        {
            if (b.IsAlive) Call(b, static x => x.CallOnApplicationQuit());
        }
    }

    // ---- internals -------------------------------------------------------------------------------

    private void RefreshActive(GameObject go, bool force)
    {
        var parent = go.Transform.Parent;
        // An object is active only if it and all its ancestors are switched on; the parent's flag
        // already sums up those above it.
        var active = go.ActiveSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        // When the result is unchanged the descendants' cannot change either, so the walk ends
        // here.
        if (!force && active == go.ActiveInHierarchy) return;
        // Set before the callbacks: they see the new state, and Disable reads it to decide whether
        // routines stop.
        go.ActiveInHierarchy = active;
        if (!go.IsAwakePending)
        {
            // A snapshot, since callbacks may add or remove components.
            foreach (var c in go.Components.ToArray())
            {
                if (c is not Behaviour b || !b.IsAlive) continue;
                if (active) Activate(b);
                else Disable(b);
            }
        }
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) RefreshActive(t.GetChild(i).GameObject, force);
    }

    /// <summary>Awakes <paramref name="b"/> if it never was, then enables it if it wants to be.</summary>
    private void Activate(Behaviour b)
    {
        if (!b.IsAwoken)
        {
            // Set before the call, so that an Awake which leads back here, say by switching
            // Enabled, does not run again.
            b.IsAwoken = true;
            _awoken.Add(b);
            Call(b, static x => x.CallAwake());
        }
        // Awake runs even for a disabled behaviour; the rest does not. Awake may also have
        // destroyed, disabled or already enabled this behaviour, or deactivated its object, so the
        // state is read afresh.
        if (!b.IsAlive || b.IsLive || !b.Enabled || !b.GameObject.ActiveInHierarchy) return;
        b.IsLive = true;
        Call(b, static x => x.CallOnEnable());
        // Start happens once in a lifetime, so enabling again later queues nothing. If OnEnable
        // has disabled the behaviour, it is still queued and RunStarts passes over it.
        if (!b.IsStarted && !b.IsStartQueued)
        {
            b.IsStartQueued = true;
            _startQueue.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        // Pairs OnDisable with an earlier OnEnable: a behaviour that never went live gets neither.
        if (!b.IsLive) return;
        b.IsLive = false;
        // Switching off only the behaviour leaves its routines running; they stop when its object
        // becomes inactive.
        if (!b.GameObject.ActiveInHierarchy) Routines.StopOwnedBy(b);
        Call(b, static x => x.CallOnDisable());
    }

    private void DisableTree(GameObject go)
    {
        // Cleared first, so that Disable also stops the routines.
        go.ActiveInHierarchy = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c is Behaviour b) Disable(b);
        }
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) DisableTree(t.GetChild(i).GameObject);
    }

    private void NotifyDestroy(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c is not Behaviour b || !b.IsAlive) continue;
            // Needed for behaviours that were already disabled: Disable returns early for them,
            // yet their routines may still run.
            Routines.StopOwnedBy(b);
            // A behaviour that never awoke gets no OnDestroy.
            if (b.IsAwoken) Call(b, static x => x.CallOnDestroy());
        }
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) NotifyDestroy(t.GetChild(i).GameObject);
    }

    private void MarkTreeDestroyed(GameObject go)
    {
        foreach (var c in go.Components) c.MarkDestroyed();
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) MarkTreeDestroyed(t.GetChild(i).GameObject);
        go.MarkDestroyed();
        _hasDead = true;
    }

    private static void ClearPending(GameObject go)
    {
        go.IsAwakePending = false;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) ClearPending(t.GetChild(i).GameObject);
    }

    private void RemoveDead()
    {
        // The start queue needs no such sweep: RunStarts skips what is not live and then empties
        // it.
        _awoken.RemoveAll(static b => !b.IsAlive);
        _updaters.RemoveAll(static b => !b.IsAlive);
        _lateUpdaters.RemoveAll(static b => !b.IsAlive);
        _hasDead = false;
    }

    private static GameObject? FollowPath(GameObject start, string[] segments)
    {
        // The first segment names the start object itself; the rest go down one child level each.
        // An inactive object on the way ends the search.
        if (start.Name != segments[0] || !start.ActiveInHierarchy) return null;
        var t = start.Transform;
        for (var i = 1; i < segments.Length; i++)
        {
            t = t.FindChild(segments[i]);
            if (t == null || !t.GameObject.ActiveInHierarchy) return null;
        }
        return t.GameObject;
    }

    private static GameObject? FindInTree(GameObject go, string[] segments)
    {
        if (!go.ActiveInHierarchy) return null;
        // Tries the whole path from this object before going deeper, so for A/B/C the path "B/C"
        // fails at A and matches at B.
        var found = FollowPath(go, segments);
        if (found != null) return found;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            found = FindInTree(t.GetChild(i).GameObject, segments);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Calls the per-frame callback of every live behaviour in <paramref name="list"/>. Lists only grow in
    /// <see cref="RunStarts"/> and shrink in <see cref="RunDestroys"/>, so a span over them is stable here.
    /// A failing callback is logged and the pass goes on after it.
    /// </summary>
    private static void RunEach(List<Behaviour> list, bool late)
    {
        var next = 0;
        while (next < list.Count)
        {
            try
            {
                CallFrom(CollectionsMarshal.AsSpan(list), ref next, late);
            }
            catch (Exception e)
            {
                // Here next is the index of the behaviour that threw. With a failure at 4, the
                // pass resumes at 5, and those before it are not called twice.
                EngineLog.LogException(e);
                next++;
            }
        }
    }

    // Kept apart from the try block so that the loop runs in registers; next tells the caller where a failure happened.
    private static void CallFrom(Span<Behaviour> items, ref int next, bool late)
    {
        for (var i = next; i < items.Length; i++)
        {
            // Stored before the call, as an exception leaves no other trace of the position.
            next = i;
            var b = items[i];
            // Read at its turn, so a behaviour disabled earlier in this pass is not called.
            if (!b.IsLive) continue;
            if (late) b.CallLateUpdate();
            else b.CallUpdate();
        }
        // Tells RunEach that the pass is complete; without it the last item would be called again
        // and again.
        next = items.Length;
    }

    private static void Call(Behaviour b, Action<Behaviour> callback)
    {
        // The exception ends here, so the caller's remaining steps, such as going live or marking
        // the tree destroyed, still take place.
        try { callback(b); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}
