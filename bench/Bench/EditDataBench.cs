using System.Globalization;
using BenchmarkDotNet.Attributes;
using Character;

namespace Bench;

/// <summary>
/// The export's number text (exact value, seven significant digits, halves away from zero) beside the
/// runtime's own float printing, over 1,000 timeline-like values; and one action exported as Lua text.
/// </summary>
[MemoryDiagnoser]
public class EditDataExportBench
{
    private float[] _values = [];
    private CharacterActionData _action = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(1);
        _values = new float[1000];
        for (int i = 0; i < _values.Length; i++) _values[i] = (float)(rng.NextDouble() * 10);
        _action = new CharacterActionData { name = "Attack", characterName = "P_1", duration = 1.2f };
        for (int i = 0; i < 20; i++)
        {
            _action.damageList.Add(new ActionDamageEventData { eventId = i, type = ActionEventType.Damage, startTime = i * 0.05f, id = i });
            _action.stateList.Add(new ActionStateEventData { eventId = 100 + i, type = ActionEventType.State, name = "FaceToTarget", startTime = i * 0.1f, endTime = i * 0.1f + 0.3f });
        }
    }

    [Benchmark(Baseline = true)]
    public int RuntimeFloatText()
    {
        int n = 0;
        foreach (float v in _values) n += v.ToString(CultureInfo.InvariantCulture).Length;
        return n;
    }

    [Benchmark]
    public int ExportFloatText()
    {
        int n = 0;
        foreach (float v in _values) n += ExportText.Float(v, "v").Length;
        return n;
    }

    [Benchmark]
    public int ActionLuaText() => _action.ExportClient("\t").Length;
}
