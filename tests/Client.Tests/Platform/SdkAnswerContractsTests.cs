/*
 * Guards the JSON contracts in SdkAnswerContracts against drifting from the records they describe.
 * Property names are compared first, then one sample is read both through the contract and through
 * reflection.
 */
using System.Reflection;
using System.Text.Json;
using Client.Platform;

namespace Client.Tests.Platform;

/// <summary>The SDK answers' written-out contracts read every public field of their records, as the serializer's reflection does.</summary>
public class SdkAnswerContractsTests
{
    [Theory]
    [InlineData(typeof(Common))]
    [InlineData(typeof(LoginResult))]
    [InlineData(typeof(PayResult))]
    [InlineData(typeof(UserData))]
    public void EachRecordReadsAsReflectionReadsIt(Type record)
    {
        // System.Text.Json skips fields unless IncludeFields is set.
        var reflection = new JsonSerializerOptions { IncludeFields = true };
        // every public field with a value that differs from its default
        var sample = new Dictionary<string, object?>();
        // Values differ from the defaults so that a field the contract fails to read shows up; a
        // field of another type gets a nested user object.
        foreach (FieldInfo f in record.GetFields(BindingFlags.Public | BindingFlags.Instance))
            sample[f.Name] = f.FieldType == typeof(bool) ? true : f.FieldType == typeof(int) ? 7 : f.FieldType == typeof(string) ? "s-" + f.Name
                : new Dictionary<string, object?> { ["uid"] = "u", ["guest"] = true, ["trash"] = 3 };
        string json = JsonSerializer.Serialize(sample);
        Assert.Equal(record.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).Order(),
            SdkAnswerContracts.Options.GetTypeInfo(record).Properties.Select(p => p.Name).Order());
        object? ours = JsonSerializer.Deserialize(json, SdkAnswerContracts.Options.GetTypeInfo(record));
        object? theirs = JsonSerializer.Deserialize(json, record, reflection);
        // Both results are written by the same reflection options, so a difference can only come
        // from reading.
        Assert.Equal(JsonSerializer.Serialize(theirs, record, reflection), JsonSerializer.Serialize(ours, record, reflection));
    }
}
