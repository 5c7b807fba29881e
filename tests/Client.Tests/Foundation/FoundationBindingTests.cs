/*
 * Checks that the foundation helpers can be reached from scripts under the expected names and with
 * the expected values. NewState starts an interpreter and registers only the foundation classes,
 * then tests run short scripts and compare the returned arrays. The last test goes through
 * ScriptBinder.Bind instead, to show that normal start-up registers the same classes. Scripts run
 * against the host facts set by HostTest, so file calls stay in its temporary folder.
 */
using System.Text.Json;
using Client.Foundation;
using Scripting;

namespace Client.Tests.Foundation;

[Collection("host state")]
public class FoundationBindingTests : HostTest
{
    /// <summary>
    /// The callback factory is initialised before the state is made, and classes are registered
    /// after the state has started. The caller owns the result and must dispose it.
    /// </summary>
    internal static ScriptState NewState()
    {
        CallbackFactory.Init();
        var state = new ScriptState();
        state.OpenLibs();
        state.Start();
        ScriptBindings.RegisterAll(state.Registry, FoundationBindings.Classes().Select(c => c.Spec));
        return state;
    }


    [Fact]
    public void ClassesAreRegisteredMemberByMemberAsTheContractLists()
    {
        using var state = NewState();
        TestSupport.ScriptInterfaceAssert.ClassesMatch(state.Registry, FoundationBindings.Classes().Select(c => c.Index));
    }

    [Fact]
    public void ScriptsCallTheHelpers()
    {
        using var state = NewState();
        // The generator is reseeded between the two random calls, so 19 and 0.99 do not depend on
        // each other. LayerMaskContains(5, 2) is true because 5 is binary 101 and bit 2 is set.
        var r = state.DoString(@"
            local U = GameEngine.Utils
            U.RandomUtils.InitSeed(0)
            local a = U.RandomUtils.GetRandomInt()
            U.RandomUtils.InitSeed(10)
            return MD5Hash.Get('abc'), MD5Hash.Verify('abc', '900150983CD24FB0D6963F7D28E17F72'),
                CStringUtils.Sub('abcdef', 1, 3), CStringUtils.GetUnicode('中 x'), a, U.RandomUtils.GetRandom(),
                U.GamePathUtils.GetUIPath('Login'), U.GamePathUtils.GetDataPath('cfg'), LayerType.LAYER_MAIN_BACK,
                TagType.TAG_WALKABLE, StarterConst.DebugMode, StarterConst.AssetDir, U.Tools.LayerMaskContains(5, 2),
                LocalFileProcessing.CreateText('lua.txt'), LocalFileProcessing.CreateText('lua.txt')");
        // Script numbers come back as floating point, so integers are expected as doubles.
        // Rounding to four places hides the error of 0.99 stored as a float.
        Assert.Equal(new object?[]
        {
            "900150983cd24fb0d6963f7d28e17f72", true, "bcd", "**x", 19d, 0.99d, "UI/Panel/Login/Login.prefab",
            "Assets/Res/Data/cfg.json", "UIMainBack", "Walkable", 0d, "StreamingAssets", true, true, false,
        }, r.Select(v => v is float f ? Math.Round(f, 4) : v is double d ? Math.Round(d, 4) : v));
    }

    [Fact]
    public void ArgumentsLeftOutTakeTheirDefaults()
    {
        using var state = NewState();
        // Leaving out the second argument must act as 0: 199 + 0 and 190 + 9 give the same sum,
        // hence 52 twice.
        var r = state.DoString(@"
            local U = GameEngine.Utils
            U.RandomUtils.InitSeed(1)
            return U.RandomUtils.GetRandom(199), U.RandomUtils.GetRandom(190, 9), U.Tools.TransformPathSeparator('a\\b')");
        Assert.Equal(new object?[] { 52d, 52d, "a/b" }, r);
    }

    [Fact]
    public void LocalFileEscapeIsAScriptError()
    {
        using var state = NewState();
        // pcall turns the exception raised by the helper into a false result plus its message.
        var r = state.DoString("return pcall(LocalFileProcessing.CreateText, '../out.txt')");
        Assert.Equal(false, r[0]);
        Assert.Contains("leaves the MyFile folder", r[1]?.ToString());
    }

    [Fact]
    public void StartUpRegistrationPicksUpTheFoundationTables()
    {
        // The set-up is written out because NewState would register the classes itself and hide a
        // gap in Bind.
        CallbackFactory.Init();
        using var state = new ScriptState();
        state.OpenLibs();
        state.Start();
        Client.ScriptApi.ScriptBinder.Bind(state);
        // Missing may name classes from other areas, so only its overlap with the foundation
        // classes must be empty.
        Assert.Empty(FoundationBindings.Classes().Select(c => c.Index).Intersect(Client.ScriptApi.ScriptBinder.Missing));
        var r = state.DoString("return GameEngine.Utils.GamePathUtils.GetFileNameByPath('a\\\\b.txt'), MD5Hash.Get('')");
        Assert.Equal(new object?[] { "b.txt", "d41d8cd98f00b204e9800998ecf8427e" }, r);
    }
}
