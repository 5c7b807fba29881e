using System.Runtime.InteropServices;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// The two Protocol Buffers modules that the host opens for the scripts. Nothing in the client
/// encodes with them, so each is an empty module table that registers itself among the loaded
/// modules, as a native opener would.
/// </summary>
internal static class PbModule
{
    [UnmanagedCallersOnly]
    internal static int OpenPb(IntPtr L) => Open(L, "pb");

    [UnmanagedCallersOnly]
    internal static int OpenProtobufC(IntPtr L) => Open(L, "protobuf.c");

    static int Open(IntPtr L, string name)
    {
        Lua.createtable(L, 0, 1);
        Lua.pushstring(L, name);
        Lua.rawsetfield(L, -2, "_NAME");
        return 1;
    }
}
