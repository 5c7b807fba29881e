using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>A native library that the scripting layer cannot run without is missing.</summary>
public sealed class NativeLibraryMissingException(string library, string package, string detail)
    : Exception($"Missing native library {library} (install the Debian package {package}): {detail}")
{
    public string Library { get; } = library;
    public string Package { get; } = package;
}

/// <summary>
/// Opens LuaJIT globally (its symbols must be visible to the module libraries, which link against
/// no Lua library) and then the module libraries, whose entry points are called through pointers.
/// </summary>
internal static class NativeLibraries
{
    const int RTLD_NOW = 2, RTLD_GLOBAL = 0x100;
    const string LuaJitName = "libluajit-5.1.so.2";

    [DllImport("libc.so.6", EntryPoint = "dlopen")] static extern IntPtr dlopen_c(string? file, int mode);
    [DllImport("libc.so.6", EntryPoint = "dlerror")] static extern IntPtr dlerror_c();
    [DllImport("libdl.so.2", EntryPoint = "dlopen")] static extern IntPtr dlopen_dl(string? file, int mode);
    [DllImport("libdl.so.2", EntryPoint = "dlerror")] static extern IntPtr dlerror_dl();

    static readonly Lock s_lock = new();
    static bool s_loaded;

    internal static IntPtr LuaOpenCjson, LuaOpenCjsonSafe, LuaOpenLpeg, LuaOpenSocketCore;
    const string ShimName = "libkorvolua.so";

    /// <summary>The layer's own native entry points (Native/korvolua.c, built with the project).</summary>
    internal static IntPtr ShimCall, ShimIndex, ShimNewIndex, ShimBump;
    /// <summary>The Protocol Buffers modules' openers, in the same library (Native/pb.c, protobuf_c.c).</summary>
    internal static IntPtr LuaOpenPb, LuaOpenProtobufC;
    static unsafe delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> s_handleAt;
    // runs Lua code (and may call the host): a full transition
    static unsafe delegate* unmanaged<IntPtr, Lua.AllocGuard*, int, int, int, double*, int, int, double*, int> s_pcallNumbers;

    /// <summary>A host → Lua call with number arguments in one native call (korvo_pcall_numbers in korvolua.c).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static unsafe int PCallNumbers(IntPtr L, Lua.AllocGuard* home, int handler, int fn, int self, double* args, int nargs, int nres, double* result) =>
        s_pcallNumbers(L, home, handler, fn, self, args, nargs, nres, result);
    static unsafe delegate* unmanaged[SuppressGCTransition]<nuint> s_mirrorSize;
    static unsafe delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, IntPtr, void> s_mirrorInit;
    static unsafe delegate* unmanaged[SuppressGCTransition]<IntPtr, uint, void> s_mirrorDepth;

    /// <summary>The size of a class's lookup copy (see korvolua.c).</summary>
    internal static unsafe nuint MirrorSize => s_mirrorSize();

    /// <summary>Sets up a class's lookup copy: the interpreter's generation and the class's __newindex cache.</summary>
    internal static unsafe void MirrorInit(IntPtr mirror, IntPtr generation, IntPtr newIndexCache) =>
        s_mirrorInit(mirror, generation, newIndexCache);

    static unsafe delegate* unmanaged[SuppressGCTransition]<int, long, IntPtr> s_callSlot;
    static unsafe delegate* unmanaged[SuppressGCTransition]<int, IntPtr, IntPtr> s_indexSlot;
    internal static int CallSlotCount, IndexSlotCount;

    /// <summary>Call slot i for the bound function of this code (-1: free), and its C function (see <see cref="NativeSlots"/>).</summary>
    internal static unsafe IntPtr CallSlot(int i, long code) => s_callSlot(i, code);

    /// <summary>Index slot i for the class with this lookup copy (zero: free), and its C function.</summary>
    internal static unsafe IntPtr IndexSlot(int i, IntPtr mirror) => s_indexSlot(i, mirror);

    /// <summary>The class's __index now has this many class tables of its chain; the copy starts over.</summary>
    internal static unsafe void MirrorDepth(IntPtr mirror, int depth) => s_mirrorDepth(mirror, (uint)depth);

    /// <summary>The host handle of the userdata at idx, or -1 for any other value.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static unsafe int HandleAt(IntPtr L, int idx) => s_handleAt(L, idx);
    static unsafe delegate* unmanaged[SuppressGCTransition]<int, int> s_inPlace;

    /// <summary>
    /// Turns the native reads in place of __index's key and of the host's objects off, or on as far
    /// as the start-up probe found them; what is read in place now (0 nothing, 1 keys, 2 keys and objects).
    /// </summary>
    internal static unsafe int InPlaceReads(bool on) => s_inPlace(on ? 1 : 0);
    internal static string ModuleDirectory { get; private set; } = "";

    static IntPtr DlOpenGlobal(string path, out string error)
    {
        error = "";
        IntPtr h;
        try
        {
            h = dlopen_c(path, RTLD_NOW | RTLD_GLOBAL);
            if (h == IntPtr.Zero) error = Marshal.PtrToStringAnsi(dlerror_c()) ?? "dlopen failed";
        }
        catch (DllNotFoundException)
        {
            h = dlopen_dl(path, RTLD_NOW | RTLD_GLOBAL);
            if (h == IntPtr.Zero) error = Marshal.PtrToStringAnsi(dlerror_dl()) ?? "dlopen failed";
        }
        catch (EntryPointNotFoundException)
        {
            h = dlopen_dl(path, RTLD_NOW | RTLD_GLOBAL);
            if (h == IntPtr.Zero) error = Marshal.PtrToStringAnsi(dlerror_dl()) ?? "dlopen failed";
        }
        return h;
    }

    /// <summary>Loads everything once per process; throws <see cref="NativeLibraryMissingException"/>.</summary>
    public static void EnsureLoaded()
    {
        lock (s_lock)
        {
            if (s_loaded) return;
            if (DlOpenGlobal(LuaJitName, out var err) == IntPtr.Zero)
                throw new NativeLibraryMissingException(LuaJitName, "libluajit-5.1-2", err);
            // The process-wide handle: dlopen again through the runtime for symbol lookup.
            IntPtr lib = NativeLibrary.Load(LuaJitName);
            Lua.Bind(lib);

            ModuleDirectory = FindModuleDirectory();
            LuaOpenCjson = OpenModule(ModuleDirectory, "cjson.so", "lua-cjson", "luaopen_cjson");
            LuaOpenCjsonSafe = OpenModule(ModuleDirectory, "cjson.so", "lua-cjson", "luaopen_cjson_safe");
            LuaOpenLpeg = OpenModule(ModuleDirectory, "lpeg.so", "lua-lpeg", "luaopen_lpeg");
            LuaOpenSocketCore = OpenModule(ModuleDirectory, "socket/core.so", "lua-socket", "luaopen_socket_core");
            OpenShim();
            s_loaded = true;
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "empty in a native build, which looks beside the executable")]
    static unsafe void OpenShim()
    {
        string dir = Path.GetDirectoryName(typeof(NativeLibraries).Assembly.Location) is { Length: > 0 } d ? d : AppContext.BaseDirectory;
        string path = Path.Combine(dir, ShimName);
        if (!File.Exists(path)) path = Path.Combine(AppContext.BaseDirectory, ShimName);
        if (!File.Exists(path))
            throw new NativeLibraryMissingException(ShimName, "gcc", $"{path} not found: it is built with the scripting layer by the C compiler");
        if (DlOpenGlobal(path, out var err) == IntPtr.Zero) throw new NativeLibraryMissingException(ShimName, "gcc", err);
        IntPtr lib = NativeLibrary.Load(path);
        IntPtr F(string n) => NativeLibrary.TryGetExport(lib, n, out var p) ? p
            : throw new NativeLibraryMissingException(ShimName, "gcc", $"{n} not exported by {path}");
        ShimCall = F("korvo_call");
        ShimIndex = F("korvo_index");
        ShimNewIndex = F("korvo_newindex");
        ShimBump = F("korvo_bump");
        s_mirrorSize = (delegate* unmanaged[SuppressGCTransition]<nuint>)F("korvo_mirror_size");
        s_mirrorInit = (delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, IntPtr, void>)F("korvo_mirror_init");
        s_mirrorDepth = (delegate* unmanaged[SuppressGCTransition]<IntPtr, uint, void>)F("korvo_mirror_depth");
        s_handleAt = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)F("korvo_handle");
        s_callSlot = (delegate* unmanaged[SuppressGCTransition]<int, long, IntPtr>)F("korvo_call_slot");
        s_indexSlot = (delegate* unmanaged[SuppressGCTransition]<int, IntPtr, IntPtr>)F("korvo_index_slot");
        CallSlotCount = ((delegate* unmanaged[SuppressGCTransition]<int>)F("korvo_call_slots"))();
        IndexSlotCount = ((delegate* unmanaged[SuppressGCTransition]<int>)F("korvo_index_slots"))();
        s_pcallNumbers = (delegate* unmanaged<IntPtr, Lua.AllocGuard*, int, int, int, double*, int, int, double*, int>)F("korvo_pcall_numbers");
        LuaOpenPb = F("luaopen_pb");
        LuaOpenProtobufC = F("luaopen_protobuf_c");
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, byte*, nuint, byte*, nuint, int>, void>)F("korvo_pb_set_resolver"))(&PbModule.Resolve);
        Lua.UseGuardedAllocator(F("korvo_guarded_alloc"), F("korvo_set_spend"));
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, long, int, int>, void>)F("korvo_set_host"))(&ScriptState.HostCall);
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, long, int, int>, void>)F("korvo_set_accessor_host"))(&ScriptState.PlainAccessorCall);
        // where this interpreter build keeps a C function's arguments and a userdata's bytes, read
        // in place by the lookups and the object reads (korvolua.c)
        ((delegate* unmanaged<int>)F("korvo_probe_stack"))();
        s_inPlace = (delegate* unmanaged[SuppressGCTransition]<int, int>)F("korvo_in_place");
    }

    internal static IntPtr OpenModule(string directory, string file, string package, string entry)
    {
        string path = Path.Combine(directory, file);
        if (!File.Exists(path))
            throw new NativeLibraryMissingException(file, package, $"{path} not found");
        IntPtr h = DlOpenGlobal(path, out var err);
        if (h == IntPtr.Zero) throw new NativeLibraryMissingException(file, package, err);
        IntPtr lib = NativeLibrary.Load(path);
        if (!NativeLibrary.TryGetExport(lib, entry, out var fn))
            throw new NativeLibraryMissingException(file, package, $"{entry} not exported by {path}");
        return fn;
    }

    /// <summary>The Lua 5.1 C module folder: /usr/lib/&lt;multiarch triplet&gt;/lua/5.1 on Debian.</summary>
    static string FindModuleDirectory()
    {
        var env = Environment.GetEnvironmentVariable("KORVO_LUA_CPATH");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        string arch = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64",
            Architecture.Arm64 => "aarch64",
            Architecture.X86 => "i386",
            Architecture.Arm => "arm",
            _ => RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant(),
        };
        var candidates = new List<string>();
        foreach (var root in new[] { "/usr/lib", "/usr/local/lib", "/lib" })
        {
            if (!Directory.Exists(root)) continue;
            foreach (var dir in Directory.EnumerateDirectories(root))
            {
                var name = Path.GetFileName(dir);
                var m = Path.Combine(dir, "lua", "5.1");
                if (name.Contains("-linux-") && Directory.Exists(m)) candidates.Add(m);
            }
            var plain = Path.Combine(root, "lua", "5.1");
            if (Directory.Exists(plain)) candidates.Add(plain);
        }
        return candidates.FirstOrDefault(c => c.Contains("/" + arch) && File.Exists(Path.Combine(c, "cjson.so")))
            ?? candidates.FirstOrDefault(c => File.Exists(Path.Combine(c, "cjson.so")))
            ?? candidates.FirstOrDefault()
            ?? "/usr/lib/lua/5.1";
    }
}
