using Engine;
using Korvo;
using Packer;

namespace EndToEnd.Tests;

[CollectionDefinition("lua host", DisableParallelization = true)]
public sealed class LuaHostCollection
{
}

/// <summary>
/// A fresh engine and framework over a temporary folder: scripts written under content/lua, packed by the
/// packer into the application data path, the packed file list taken as the current one, and a Lua host on
/// the "GameManager" object.
/// </summary>
[Collection("lua host")]
public abstract class LuaHostTest : IDisposable
{
    public const float Frame = 0.02f;

    protected readonly string Root = Directory.CreateTempSubdirectory("korvo-lua-").FullName.Replace('\\', '/');
    protected readonly List<(int Frame, LogKind Kind, string Message)> Console = new();
    private readonly LogCallback _hook;

    protected LuaHostTest()
    {
        EngineLoop.Reset();
        FrameworkState.ResetForTests();
        Global.ResetForTests();
        Engine.Platform.ApplicationDataPath = Root + "/out";
        Engine.Platform.PersistentDataPath = Root + "/persistent";
        Engine.Platform.PackagedDataPath = Root + "/out/StreamingAssets";
        Directory.CreateDirectory(Root + "/persistent");
        _hook = (message, _, kind) => { lock (Console) Console.Add((Time.FrameCount, kind, message)); };
        EngineConsole.MessageReceived += _hook;
    }

    protected string ContentDir => Root + "/content";

    protected LuaHostTest Script(string relative, string text)
    {
        string path = ContentDir + "/lua/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>Packs the content and makes the packed file list the current one, in its order.</summary>
    protected PackResult Pack(string? contentDir = null)
    {
        Directory.CreateDirectory(ContentDir);
        PackResult result = ContentPacker.Pack(contentDir ?? ContentDir, Root + "/out");
        Global.fileInfoDict = new OrderedDictionary<string, ABFileInfo>();
        foreach ((string path, string md5, long size) in result.Files)
            Global.fileInfoDict[path] = new ABFileInfo { filePath = path, hash = md5, size = (int)size };
        return result;
    }

    protected static LuaManager CreateHost()
    {
        // The manager object survives scene loads, as the main scene's one does.
        EngineObject.KeepAcrossLoads(new SceneObject("GameManager"));
        return AppFacade.Instance.AddManager<LuaManager>("LuaManager", 14);
    }

    /// <summary>Packs, creates the host and starts it; the start runs to its end within the given frames.</summary>
    protected LuaManager StartHost(int frames = 3, Action? after = null)
    {
        if (Global.fileInfoDict.Count == 0) Pack();
        LuaManager host = CreateHost();
        host.InitStart(after);
        Step(frames);
        return host;
    }

    protected static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step(Frame);
    }

    protected string[] Lines(string prefix)
    {
        lock (Console) return Console.Where(l => l.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Message).ToArray();
    }

    protected int FrameOf(string message)
    {
        lock (Console) return Console.First(l => l.Message == message).Frame;
    }

    public virtual void Dispose()
    {
        EngineConsole.MessageReceived -= _hook;
        EngineLoop.Reset();
        FrameworkState.ResetForTests();
        Global.ResetForTests();
        try { Directory.Delete(Root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
