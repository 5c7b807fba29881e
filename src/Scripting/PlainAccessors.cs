using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>
/// The getters and setters that never run Lua code (<see cref="AccessorBinding.RunsNoLua"/>) of every
/// interpreter, by number: the code the native lookups hold for one is <see cref="Mark"/> and its
/// number, which <see cref="ScriptState.PlainAccessorCall"/> reads with one look-up (its interpreter,
/// its binding and its own code beside it). An interpreter takes numbers as it registers its variables
/// and gives them back when it closes; interpreters on several threads share the table.
/// </summary>
internal static class PlainAccessors
{
    /// <summary>
    /// One accessor of one interpreter: its code the one the interpreter gave it
    /// (<see cref="ScriptState.AddFunction"/>), its compiled call kept here once made.
    /// </summary>
    internal sealed class Entry(ScriptState st, AccessorBinding fn, long code)
    {
        public readonly ScriptState St = st;
        public readonly AccessorBinding Fn = fn;
        public readonly long Code = code;
        public MethodBinding.Compiled? Call;

        public MethodBinding.Compiled Compile() => Call = Fn.Compile();
    }

    /// <summary>The mark of a plain accessor's code (korvolua.c's PLAIN_ACCESSOR); its number is the bits below it.</summary>
    internal const long Mark = 1L << 38;

    /// <summary>The entries by number (null: free); replaced by a larger copy when full, read without the lock.</summary>
    internal static Entry?[] Entries = new Entry?[256];

    static readonly Lock s_lock = new();
    static readonly Stack<int> s_free = new();
    static int s_next;

    /// <summary>The native lookups' code of a plain accessor of st whose own code is code, its number added to taken.</summary>
    internal static long Take(ScriptState st, AccessorBinding fn, long code, List<int> taken)
    {
        var e = new Entry(st, fn, code);
        int i;
        lock (s_lock)
        {
            if (!s_free.TryPop(out i))
            {
                i = s_next++;
                if (i == Entries.Length)
                {
                    var grown = new Entry?[i * 2];
                    Array.Copy(Entries, grown, i);
                    Entries = grown;
                }
            }
            Entries[i] = e;
        }
        taken.Add(i);
        return Mark | (uint)i;
    }

    /// <summary>The entry of a marked code, or null (its interpreter closed).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Entry? Of(long code)
    {
        var entries = Entries;
        long i = code & (Mark - 1);
        return i < entries.Length ? entries[i] : null;
    }

    /// <summary>An interpreter's numbers back, once it is closed (none of its accessors can run again).</summary>
    internal static void GiveBack(List<int> taken)
    {
        lock (s_lock)
        {
            foreach (int i in taken)
            {
                Entries[i] = null;
                s_free.Push(i);
            }
        }
        taken.Clear();
    }
}
