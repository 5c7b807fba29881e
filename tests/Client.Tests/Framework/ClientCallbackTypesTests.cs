/*
 * Compares the client's callback table with the script contract, entry by entry and in order.
 */
using Client.ScriptApi;

namespace Client.Tests.Framework;

public class ClientCallbackTypesTests
{
    [Fact]
    public void TheOwnCallbackTableMatchesTheScriptContract()
    {
        using var doc = TestSupport.ScriptInterfaceFile.Load();
        // Sorted by the order field, since position counts in the comparison. Each entry becomes
        // path/parameter count/result, with the enum name lower-cased to match the contract.
        var expected = doc.RootElement.GetProperty("callbacks").EnumerateArray()
            .OrderBy(c => c.GetProperty("order").GetInt32())
            .Select(c => $"{c.GetProperty("path").GetString()}/{c.GetProperty("params").GetArrayLength()}/{c.GetProperty("result").GetString()}")
            .ToList();
        var actual = ClientCallbackTypes.Entries.Select(e => $"{e.LuaPath}/{e.ParameterCount}/{e.Result.ToString().ToLowerInvariant() switch { "nothing" => "nothing", var x => x }}").ToList();
        Assert.Equal(expected, actual);
    }
}
