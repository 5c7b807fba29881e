using System.Text.Json;
using Korvo;
using Scripting;

namespace Client.Tests.Framework;

public class BindingTests : FrameworkTest
{
    private static JsonElement ContractClasses() => TestSupport.ScriptInterfaceFile.Classes();

    private static ScriptState NewState()
    {
        foreach (var (type, luaPath) in FrameworkBindings.CallbackTypes)
        {
            if (CallbackFactory.Find(type) == null) CallbackFactory.Declare(type, luaPath);
        }
        CallbackFactory.Init();
        var state = new ScriptState();
        state.OpenLibs();
        state.Start();
        ScriptBindings.RegisterAll(state.Registry, FrameworkBindings.Classes().Select(c => c.Spec));
        return state;
    }

    [Fact]
    public void TheFrameworkClassesAreRegisteredMemberByMemberAsTheContractLists()
    {
        using ScriptState state = NewState();
        JsonElement contract = ContractClasses();

        foreach (var (index, spec) in FrameworkBindings.Classes())
        {
            JsonElement expected = contract.EnumerateArray().Single(c => c.GetProperty("registration").GetProperty("index").GetInt32() == index);
            string path = expected.GetProperty("path").GetString()!;
            ClassInfo? registered = state.Registry.FindClass(path);
            Assert.True(registered != null, path + " is not registered");
            var want = expected.GetProperty("members").EnumerateArray().Select(m => path + "." + m.GetProperty("name").GetString() + " " +
                m.GetProperty("kind").GetString() + " " + m.GetProperty("role").GetString() + " " +
                (m.GetProperty("static").ValueKind == JsonValueKind.Null ? "-" : m.GetProperty("static").GetBoolean().ToString()) + " " +
                (m.GetProperty("access").ValueKind == JsonValueKind.Null ? "-" : m.GetProperty("access").GetString()));
            var got = registered!.Members.Select(m => path + "." + m.Name + " " + m.Kind + " " + m.Role + " " +
                (m.Static == null ? "-" : m.Static.Value.ToString()) + " " + (m.Access ?? "-"));
            Assert.Equal(want, got);
        }
    }

    [Fact]
    public void ScriptsUseTheLoggerAndTheConstants()
    {
        using ScriptState state = NewState();
        SimpleLogger.Instance.SetFullLogLevel();

        object?[] r = state.DoString(@"
            local log = SimpleLogger.Instance
            log:Info('from lua {0}', 5)
            SimpleLogger.RoleId = 7
            return SimpleLogger.UrlEncode('a b'), Korvo.AppConst.AppName, Korvo.AppConst.DebugMode, Korvo.AppConst.GameFrameRate, SimpleLogger.RoleId");

        Assert.Equal(new object?[] { "a%20b", "Korvo", 1d, 30d, 7d }, r);
        Assert.Contains("from lua 5", SimpleLogger.Instance.GetLogMsg());
    }
}
