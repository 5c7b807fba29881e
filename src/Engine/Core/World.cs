/*
 * Keeps the lists that drive per-frame callbacks, the queue of pending starts and the queue of
 * delayed destroys. A behaviour is numbered on registration, queued for its start, and joins the
 * update lists only after the start pass has run its Start. The run methods then call the lists in
 * creation order, logging an exception so that the next behaviour still runs. Destroyed behaviours
 * stay in the lists until Compact removes them.
 */
namespace Engine;

/// <summary>Creation-ordered list of behaviours for one kind of per-frame callback.</summary>
internal sealed class TickList
{
    public Behaviour[] Items = new Behaviour[64];
    public int Count;

    /// <summary>
    /// Keeps Items sorted by _seq. The newest behaviour is simply appended; one that starts later
    /// than younger ones is placed by binary search.
    /// </summary>
    public void Insert(Behaviour b)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        if (Count == 0 || Items[Count - 1]._seq < b._seq)
        {
            Items[Count++] = b;
            return;
        }
        // Finds the first entry whose _seq is not below the new one. Inserting 6 into 1, 4, 9: mid
        // 1 holds 4, so lo is 2; mid 2 holds 9, so hi is 2; it goes in at index 2.
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Items[mid]._seq < b._seq) lo = mid + 1; else hi = mid;
        }
        Array.Copy(Items, lo, Items, lo + 1, Count - lo);
        Items[lo] = b;
        Count++;
    }

    public void RemoveDestroyed()
    {
        // Packs the survivors towards the front in their existing order, so the list stays sorted.
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            Behaviour b = Items[r];
            if (!b._destroyed) Items[w++] = b;
        }
        // Clears the leftover slots so the array does not keep dropped behaviours alive.
        Array.Clear(Items, w, Count - w);
        Count = w;
    }

    public Behaviour[] Snapshot() => Items.AsSpan(0, Count).ToArray();

    public void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
    }
}

/// <summary>The registries behind the frame loop: behaviours in creation order, the start queue, deferred destroys.</summary>
internal static class World
{
    /// <summary>
    /// Not set back by Reset, so later behaviours still get higher numbers than earlier ones.
    /// </summary>
    private static long s_seq;
    private static bool s_destroyedSinceCompact;
    public static readonly TickList All = new();
    public static readonly TickList Updates = new();
    public static readonly TickList Lates = new();
    public static readonly TickList Fixeds = new();
    private static readonly List<Behaviour> s_pendingStart = new();
    private static readonly List<(EngineObject Obj, double Due)> s_destroys = new();

    public static void RegisterBehaviour(Behaviour b)
    {
        b._seq = ++s_seq;
        b._callbacks = CallbackTable.Of(b.GetType());
        All.Insert(b);
    }

    /// <summary>Queues the start callback for the start pass of the next frame that begins.</summary>
    public static void QueueStart(Behaviour b)
    {
        b._startQueued = true;
        // The start pass compares this with its own frame: queued in frame 7, a behaviour is put
        // back by a pass in frame 7 and starts in frame 8.
        b._startFrame = Time.FrameCount;
        s_pendingStart.Add(b);
    }

    /// <summary>Start callbacks of the behaviours enabled before this frame began.</summary>
    public static void RunStartPass()
    {
        if (s_pendingStart.Count == 0) return;
        int frame = Time.FrameCount;
        // Works on a copy and empties the queue first, because a Start callback may queue more
        // behaviours while the loop runs.
        Behaviour[] batch = s_pendingStart.ToArray();
        s_pendingStart.Clear();
        foreach (Behaviour b in batch)
        {
            bool due = b._startFrame < frame;
            if (!due) { s_pendingStart.Add(b); continue; }
            if (b._destroyed || b._destroyDelivered) continue;
            b._startQueued = false;
            if (!b._runnable) continue; // starts when it is next enabled
            // Set before the call, so a Start that throws still counts as done and the behaviour
            // goes on to the update lists.
            b._started = true;
            try { b.Start(); }
            catch (Exception e) { EngineConsole.LogException(e); }
            // Start may have destroyed the behaviour, and _inTickLists prevents a second entry for
            // one that is already listed.
            if (!b._destroyed && !b._inTickLists)
            {
                b._inTickLists = true;
                if ((b._callbacks & CallbackSet.Update) != 0) Updates.Insert(b);
                if ((b._callbacks & CallbackSet.LateUpdate) != 0) Lates.Insert(b);
                if ((b._callbacks & CallbackSet.FixedUpdate) != 0) Fixeds.Insert(b);
            }
        }
    }

    public static void RunUpdates()
    {
        Behaviour[] items = Updates.Items;
        int n = Updates.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = items[i];
            // Read right before each call, so a change to _runnable made by an earlier Update
            // counts in the same pass.
            if (!b._runnable) continue;
            try { b.Update(); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
    }

    public static void RunLateUpdates()
    {
        Behaviour[] items = Lates.Items;
        int n = Lates.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = items[i];
            if (!b._runnable) continue;
            try { b.LateUpdate(); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
    }

    public static void RunFixedUpdates()
    {
        Behaviour[] items = Fixeds.Items;
        int n = Fixeds.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = items[i];
            if (!b._runnable) continue;
            try { b.FixedUpdate(); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
    }

    public static void ScheduleDestroy(EngineObject o, float delay)
    {
        foreach ((EngineObject obj, double _) in s_destroys)
            if (ReferenceEquals(obj, o) && delay <= 0f) return;
        // Due is in game time, so the time scale stretches or halts the wait. A negative delay
        // counts as zero.
        s_destroys.Add((o, Time.TimeSinceStart + Math.Max(0f, delay)));
    }

    /// <summary>Carries out the deferred destroys that are due (those requested while running them too).</summary>
    public static void RunDestroys()
    {
        // Each round picks up destroys requested by the one before. The limit of 64 rounds ends a
        // chain that keeps adding more; what remains waits for the next call.
        for (int guard = 0; guard < 64 && s_destroys.Count > 0; guard++)
        {
            double now = Time.TimeSinceStart;
            var due = new List<EngineObject>();
            // Due entries leave the queue before DestroyNow runs, since that may add new ones. The
            // i-- makes up for the shift caused by RemoveAt.
            for (int i = 0; i < s_destroys.Count; i++)
                if (s_destroys[i].Due <= now) { due.Add(s_destroys[i].Obj); s_destroys.RemoveAt(i--); }
            if (due.Count == 0) break;
            foreach (EngineObject o in due)
            {
                try { o.DestroyNow(); }
                catch (Exception e) { EngineConsole.LogException(e); }
            }
        }
    }

    public static void BehaviourDestroyed() => s_destroyedSinceCompact = true;

    /// <summary>
    /// Must not run inside one of the update passes: it moves and clears entries in the very arrays
    /// they are walking. It costs one flag test when nothing was destroyed.
    /// </summary>
    public static void Compact()
    {
        if (!s_destroyedSinceCompact) return;
        s_destroyedSinceCompact = false;
        All.RemoveDestroyed();
        Updates.RemoveDestroyed();
        Lates.RemoveDestroyed();
        Fixeds.RemoveDestroyed();
    }

    public static void Reset()
    {
        All.Clear();
        Updates.Clear();
        Lates.Clear();
        Fixeds.Clear();
        s_pendingStart.Clear();
        s_destroys.Clear();
        s_destroyedSinceCompact = false;
    }
}
