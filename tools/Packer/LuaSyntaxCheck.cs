using System.Text.RegularExpressions;
using Scripting;

namespace Packer;

/// <summary>
/// Compiles each script with LuaJIT, without running it, so that a script with a syntax error never goes
/// into a package or a hot update. One interpreter serves every check of a pack.
/// </summary>
public sealed partial class LuaSyntaxCheck : IDisposable
{
    // The chunk is named "=?" so that LuaJIT's message starts with "?:<line>: " whatever the file's path.
    private const string CompilerSource = "return function(text) local f, err = loadstring(text, '=?') return err end";

    private readonly ScriptState _state = new();
    private readonly ScriptFunction _compile;

    public LuaSyntaxCheck()
    {
        _compile = (ScriptFunction)_state.DoString(CompilerSource, "=syntax check")[0]!;
    }

    /// <summary>Fails with the file and line ("content/lua/x.lua:12") and LuaJIT's message when the script does not compile.</summary>
    public void Check(string file, byte[] text)
    {
        if (_compile.Call(new object?[] { new ByteString(text) }) is not [string error, ..]) return;
        Match m = LineOfError().Match(error);
        throw m.Success
            ? new PackException(file + ":" + m.Groups[1].Value, m.Groups[2].Value)
            : new PackException(file, error);
    }

    public void Dispose()
    {
        _compile.Dispose();
        _state.Dispose();
    }

    [GeneratedRegex(@"^\?:(\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex LineOfError();
}
