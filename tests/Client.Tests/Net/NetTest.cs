using System.Diagnostics;
using Client.Tests.Framework;
using Engine;
using GameServer;
using Korvo;
using Scripting;

namespace Client.Tests.Net;

/// <summary>
/// The framework started (so the network manager ticks and the Lua host has registered the classes),
/// a loopback game server, and a Lua owner table "owner" that records what it is handed as lines:
/// "msg id HEX", "text t", "OnConnect", "OnException", "OnClose".
/// </summary>
public abstract class NetTest : FrameworkTest
{
    private readonly List<LoopbackGameServer> _servers = new();
    protected readonly Capture Console;

    protected NetTest()
    {
        Console = EngineConsole.StartCapture(); // after the base's engine reset, which drops captures
        StartMainScene();
        Step(2);
        Lua.DoString(@"
            function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
            owner = { ev = {} }
            function owner:OnReceive(id, buf)
                if buf.byteLength == 0 then buf.byteLength = 65535 end -- datagrams come with 0: read them whole
                self.ev[#self.ev + 1] = 'msg ' .. id .. ' ' .. hex(buf:ReadBuffer())
            end
            function owner:OnReceive2(t) self.ev[#self.ev + 1] = 'text ' .. t end
            function owner:OnConnect() self.ev[#self.ev + 1] = 'OnConnect' end
            function owner:OnException() self.ev[#self.ev + 1] = 'OnException' end
            function owner:OnClose() self.ev[#self.ev + 1] = 'OnClose' end
            net = Korvo.LuaHelper.GetNetManager()
            net:SetLuaOwner(owner)");
    }

    protected static ScriptState Lua => Manager<LuaManager>(ManagerName.Lua).luaState!;

    protected static NetworkManager Net => Manager<NetworkManager>(ManagerName.Network);

    protected LoopbackGameServer Server(int prefixBytes = 4)
    {
        var s = LoopbackGameServer.Start(prefixBytes);
        _servers.Add(s);
        return s;
    }

    /// <summary>The owner's lines since the last call.</summary>
    protected static string[] Events()
    {
        object? r = Lua.DoString("local e = owner.ev; owner.ev = {}; return table.concat(e, '|')")[0];
        string s = (string)r!;
        return s.Length == 0 ? [] : s.Split('|');
    }

    /// <summary>Steps frames until the condition holds (socket work runs on other threads); fails after 10 s.</summary>
    protected static void StepUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail("timed out waiting for " + what);
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits without stepping (the queues fill while no frame runs).</summary>
    protected static void WaitFor(Func<bool> condition, string what)
    {
        if (!SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10))) Assert.Fail("timed out waiting for " + what);
    }

    /// <summary>Steps until the owner has recorded at least n lines and returns them.</summary>
    protected static string[] StepForEvents(int n)
    {
        var got = new List<string>();
        StepUntil(() => { got.AddRange(Events()); return got.Count >= n; }, n + " owner calls");
        return got.ToArray();
    }

    public override void Dispose()
    {
        // Connections of this test end here, with no owner left to hear of it, so nothing they
        // report later can reach the next test's queues.
        try
        {
            Net.SetLuaOwner(null);
            foreach (TCPClient c in Net.Clients.ToArray()) c.Close();
            Lua.DoString("for _, k in ipairs({ 'c', 'u', 't' }) do local o = rawget(_G, k); if o then o:Close() end end");
        }
        catch (Exception e) when (e is ScriptException or InvalidOperationException)
        {
        }
        foreach (LoopbackGameServer s in _servers) s.Dispose();
        Console.Dispose();
        base.Dispose();
    }
}
