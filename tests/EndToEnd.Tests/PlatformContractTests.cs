using System.Text.Json.Nodes;
using Client.ScriptApi;
using Scripting;

namespace EndToEnd.Tests;

/// <summary>The platform section of the project's script interface is what the start-up registers (with the preloads required).</summary>
[Collection("lua host")]
public sealed class PlatformContractTests
{
    [Fact]
    public void ThePlatformSectionIsWhatIsRegistered()
    {
        string file = TestSupport.ScriptInterfaceFile.Path;
        using ScriptState lua = TestSupport.BoundState.Create();
        JsonObject built = PlatformContract.Build(lua);
        JsonObject root = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // KORVO_WRITE_PLATFORM_CONTRACT=<file> writes the section there after a change of the platform
        // registration (scripts/platform-contract.sh puts it into the interface file)
        if (Environment.GetEnvironmentVariable("KORVO_WRITE_PLATFORM_CONTRACT") is { Length: > 0 } target)
        {
            File.WriteAllText(target, built.ToJsonString());
            return;
        }
        Assert.True(root.ContainsKey(PlatformContract.Section), "api/script-interface.json has no platform section");
        JsonNode kept = root[PlatformContract.Section]!;
        Assert.Equal(187 + ScriptBinder.PreloadTypes.Length, kept["classes"]!.AsArray().Count);
        Assert.Equal(78, kept["callbacks"]!.AsArray().Count);
        Assert.True(JsonNode.DeepEquals(built, kept), "the platform section differs from the registration; write it again with KORVO_WRITE_PLATFORM_CONTRACT=1");
    }
}
