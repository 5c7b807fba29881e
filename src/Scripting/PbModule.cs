using System.Runtime.InteropServices;
using System.Text;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// The two Protocol Buffers modules the host opens for the scripts, <c>pb</c> and <c>protobuf.c</c>.
/// Both are C (Native/pb*.c, protobuf_c.c in the layer's native library); the state pushes their
/// openers as C functions, so nothing of them runs in a managed frame. The one thing asked of the
/// host is <see cref="Resolve"/>: where a relative descriptor file name lies.
/// </summary>
internal static class PbModule
{
    /// <summary>The C openers <c>luaopen_pb</c> and <c>luaopen_protobuf_c</c>.</summary>
    internal static IntPtr OpenPb => NativeLibraries.LuaOpenPb;
    internal static IntPtr OpenProtobufC => NativeLibraries.LuaOpenProtobufC;

    /// <summary>
    /// <c>pb.loadfile</c> and <c>register_file</c> with a relative name that is not found as given:
    /// the first folder of the script locator's search paths that holds the file. Writes the full
    /// path (UTF-8) and returns its length, or -1. It touches no Lua state and throws nothing.
    /// </summary>
    [UnmanagedCallersOnly]
    internal static unsafe int Resolve(IntPtr L, byte* name, nuint length, byte* output, nuint capacity)
    {
        try
        {
            string file = Encoding.UTF8.GetString(name, checked((int)length));
            if (file.Length == 0 || Path.IsPathRooted(file) || ScriptState.FromLua(L) is not { } state) return -1;
            foreach (string pattern in state.Loader.SearchPaths)
            {
                int mark = pattern.IndexOf('?');
                if (mark < 0) continue;
                string full = pattern[..mark] + file;
                if (!File.Exists(full)) continue;
                byte[] bytes = Encoding.UTF8.GetBytes(full);
                if ((nuint)bytes.Length >= capacity) return -1;
                bytes.CopyTo(new Span<byte>(output, bytes.Length));
                return bytes.Length;
            }
            return -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or OverflowException)
        {
            return -1;
        }
    }
}
