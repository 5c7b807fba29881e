namespace Scripting;

public enum CallbackResult { Nothing, Bool, Int }

/// <summary>One of the host's own callback types: its Lua path, parameter count and result.</summary>
public sealed record OwnCallbackEntry(string LuaPath, int ParameterCount, CallbackResult Result, bool ClassTableCtor);

/// <summary>
/// The registration table of the host's own callback types, in registration order, as the host hands it
/// (<see cref="Use"/>); empty until then. The host classes that declare them pair each entry with its delegate
/// type through <see cref="CallbackFactory.Declare(Type, string)"/>, which checks the delegate against the entry.
/// </summary>
public static class OwnCallbackTypes
{
    static IReadOnlyList<OwnCallbackEntry> s_entries = [];
    static Dictionary<string, int> s_order = new();

    public static IReadOnlyList<OwnCallbackEntry> Entries => s_entries;

    /// <summary>Sets the host's table (before its classes declare their callback types).</summary>
    public static void Use(IReadOnlyList<OwnCallbackEntry> entries)
    {
        // a loop, not LINQ over (path, index) pairs, whose generic code would be compiled on every cold start
        var order = new Dictionary<string, int>(entries.Count);
        for (int i = 0; i < entries.Count; i++) order.Add(entries[i].LuaPath, i);
        (s_entries, s_order) = (entries, order);
    }

    public static OwnCallbackEntry? Find(string luaPath) => s_order.TryGetValue(luaPath, out int i) ? s_entries[i] : null;

    /// <summary>Position in the registration order; types outside the table come after it.</summary>
    public static int OrderOf(string luaPath) => s_order.TryGetValue(luaPath, out int i) ? i : int.MaxValue;
}
