/*
 * Checks the "Cannot load" lines written for failed requests made from a script and from C#. A
 * script asks for three assets that fail for different reasons, and one more request comes from
 * the test itself. ScriptPlaces is attached to the script state before the script runs, so each
 * line can name the script and line that asked. After all tasks have ended, the captured console
 * lines are filtered by their prefix and compared.
 */
using GameEngine.LoadSys;
using Korvo;
using Scripting;

namespace Client.Tests.Assets;

/// <summary>A failed load names the asset as the script wrote it, the script line that asked for it, and why.</summary>
public class MissingAssetLineTests : AssetTest
{
    [Fact]
    public void EachScriptThatAskedIsNamedWithThePathAsWrittenAndTheReason()
    {
        TextBundle("UI/Common.assetbundle", "Common", "c");
        TemplateBundle("UI/Panel/Shop/Shop.assetbundle", "Shop", "UI/Common.assetbundle");
        TextBundle("Data/Odd.assetbundle", "SomethingElse", "x");
        PackAndInit();
        // Removing the dependency after packing lets the manifest still name it, so the shop panel
        // fails through it and not by itself.
        File.Delete(Root + "/app/StreamingAssets/res/ui_common.assetbundle");
        using ScriptState state = AssetsBindingTests.NewState();
        ScriptPlaces.Attach(state);
        try
        {
            state.DoString("""
                local M, ok, no = GameEngine.LoadSys.ResMgr.instance, GameEngine.LoadSys.ResLoaded(function() end), GameEngine.LoadSys.ResLoadFailed(function() end)
                M:GetRes('Data/Gone.json', ok, no)
                M:GetRes('UI/Panel/Shop/Shop.prefab', ok, no)
                M:GetRes('Data/Odd', ok, no)
                """, "@demo/shop.lua");
        }
        finally
        {
            ScriptPlaces.Detach(state);
        }
        ResMgr.instance.GetRes("Data/Gone2.json", Ok("host"), Fail("host"));
        // The script's callbacks are empty and record no event, so the wait looks at the number of
        // unfinished tasks.
        StepUntil(() => LoadTaskMgr.instance.UnfinishedCount == 0);

        string[] lines = Console.Lines.Select(l => l.Message).Where(m => m.StartsWith("Cannot load", StringComparison.Ordinal)).ToArray();
        // Only the start and end are compared, leaving the text between them free.
        Assert.Contains(lines, l => l.StartsWith("Cannot load asset \"Data/Gone.json\" requested by demo/shop.lua:2: Unable to open content bundle", StringComparison.Ordinal)
            && l.EndsWith("file not found", StringComparison.Ordinal));
        Assert.Contains("Cannot load asset \"UI/Panel/Shop/Shop.prefab\" requested by demo/shop.lua:3: its dependency \"ui_common.assetbundle\" failed to load", lines);
        Assert.Contains(lines, l => l.StartsWith("Cannot load bundle \"ui_common.assetbundle\" needed as a dependency: Unable to open content bundle", StringComparison.Ordinal));
        // This bundle opens, but holds "SomethingElse"; the asset name sought is the last part of
        // the path in lower case.
        Assert.Contains("Cannot load asset \"Data/Odd\" requested by demo/shop.lua:4: the bundle \"data/odd.assetbundle\" has no asset \"odd\"", lines);
        Assert.Contains(lines, l => l.StartsWith("Cannot load asset \"Data/Gone2.json\" requested by the host: ", StringComparison.Ordinal));
        // The loader's own line stays as it was.
        Assert.True(Console.Contains("加载任务处理失败，filePath: data/gone.assetbundle"));
        // Four requests and the failed dependency, which has a line of its own, make five; a
        // repeated report would raise the count.
        Assert.Equal(5, lines.Length);
    }
}
