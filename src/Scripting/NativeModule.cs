using Scripting.Native;

namespace Scripting;

/// <summary>
/// A native module the layer's libraries hold, which a host may open on its interpreters: the name it is loaded
/// under ("package.loaded") and its C opener, found once the native libraries are loaded. Which of them a host
/// opens, and in which order, is the host's choice (<see cref="ScriptState.HostModules"/>).
/// </summary>
public sealed class NativeModule
{
    readonly Func<IntPtr> _opener;

    NativeModule(string name, Func<IntPtr> opener)
    {
        Name = name;
        _opener = opener;
    }

    public string Name { get; }
    internal IntPtr Opener => _opener();

    public static readonly NativeModule Pb = new("pb", () => PbModule.OpenPb);
    public static readonly NativeModule ProtobufC = new("protobuf.c", () => PbModule.OpenProtobufC);
    public static readonly NativeModule Lpeg = new("lpeg", () => NativeLibraries.LuaOpenLpeg);
    public static readonly NativeModule Bit = new("bit", () => Lua.p_luaopen_bit);
    public static readonly NativeModule SocketCore = new("socket.core", () => NativeLibraries.LuaOpenSocketCore);
    public static readonly NativeModule Cjson = new("cjson", () => NativeLibraries.LuaOpenCjson);
    public static readonly NativeModule CjsonSafe = new("cjson.safe", () => NativeLibraries.LuaOpenCjsonSafe);

    public override string ToString() => Name;
}
