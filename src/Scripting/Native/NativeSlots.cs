namespace Scripting.Native;

/// <summary>
/// The native library's fixed functions for bound calls and objects' __index (korvolua.c): each
/// reads its function's code, or its class's lookup copy, from a slot of its own rather than an
/// upvalue, one C API call less on every call, method read and getter. An interpreter takes slots
/// as it registers functions and classes and gives them back when it closes; with none free, the
/// function or class gets the upvalue form, which does the same. Interpreters on several threads
/// share the slots.
/// </summary>
internal static class NativeSlots
{
    static readonly Lock s_lock = new();
    static readonly Stack<int> s_freeCalls = new(), s_freeIndexes = new();
    static int s_nextCall, s_nextIndex;

    /// <summary>The C function of a bound function with this code, its slot added to taken; zero when none is free.</summary>
    internal static IntPtr TakeCall(long code, List<int> taken)
    {
        int i = Take(s_freeCalls, ref s_nextCall, NativeLibraries.CallSlotCount);
        if (i < 0) return IntPtr.Zero;
        taken.Add(i);
        return NativeLibraries.CallSlot(i, code);
    }

    /// <summary>The class's index slot (slot: its own, or -1 to take one) and the slot's C function; zero when none is free.</summary>
    internal static IntPtr IndexFunction(IntPtr mirror, ref int slot, List<int> taken)
    {
        if (slot < 0)
        {
            slot = Take(s_freeIndexes, ref s_nextIndex, NativeLibraries.IndexSlotCount);
            if (slot < 0) return IntPtr.Zero;
            taken.Add(slot);
        }
        return NativeLibraries.IndexSlot(slot, mirror);
    }

    /// <summary>Set on a thread whose interpreters are to take no slots (the upvalue forms throughout).</summary>
    [ThreadStatic] internal static bool NoneOnThisThread;

    static int Take(Stack<int> free, ref int next, int count)
    {
        if (NoneOnThisThread) return -1;
        lock (s_lock)
        {
            if (free.TryPop(out int i)) return i;
            return next < count ? next++ : -1;
        }
    }

    /// <summary>An interpreter's slots back, once it is closed (none of its functions can run again).</summary>
    internal static void GiveBack(List<int> calls, List<int> indexes)
    {
        lock (s_lock)
        {
            foreach (int i in calls)
            {
                NativeLibraries.CallSlot(i, -1);
                s_freeCalls.Push(i);
            }
            foreach (int i in indexes)
            {
                NativeLibraries.IndexSlot(i, IntPtr.Zero);
                s_freeIndexes.Push(i);
            }
        }
        calls.Clear();
        indexes.Clear();
    }
}
