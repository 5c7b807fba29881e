using Client.ScriptApi;
using Scripting;

namespace EndToEnd.Tests;

/// <summary>
/// docs/lua-api.md is what the start-up registration registers. With KORVO_WRITE_API_DOC=1 the test
/// writes the file instead of comparing it.
/// </summary>
[Collection("lua host")]
public sealed class ApiReferenceTests
{
    [Fact]
    public void TheCommittedReferenceIsWhatIsRegistered()
    {
        string text;
        using (ScriptState lua = TestSupport.BoundState.Create()) text = ApiReference.Markdown(lua);
        string file = Path.Combine(TestSupport.ScriptInterfaceFile.ProjectRoot, ApiReference.FileName);
        if (Environment.GetEnvironmentVariable("KORVO_WRITE_API_DOC") == "1") File.WriteAllText(file, text);

        Assert.True(File.Exists(file) && File.ReadAllText(file) == text,
            ApiReference.FileName + " is out of date: KORVO_WRITE_API_DOC=1 dotnet test tests/EndToEnd.Tests --filter ApiReference");
        Assert.Contains("### `UiWidgets.UIEventListener`", text);
        Assert.Contains("- `Util.Random(", text);
        Assert.Contains("- `AppConst.GameFrameRate` = ", text);
    }
}
