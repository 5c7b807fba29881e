using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Client.Platform;
using Engine;
using Engine.Content;
using GameEngine.LoadSys;

/// <summary>The sensitive-word filter; its word list arrives as the data bundle "Data/SensitiveData.json".</summary>
public class SensitiveWordFilter
{
    /// <summary>The lower-cased words, in load order.</summary>
    public List<string> SensitiveWord = new();

    const string WordListPath = "Data/SensitiveData.json";

    /// <summary>Requests a list of resources from the resource manager; the combined result holds one asset per path, in order.</summary>
    internal static Action<string[], Action<LoadResult, object?>> RequestWordList =
        (paths, onLoaded) => ResMgr.instance.GetRes(paths, (result, param) => onLoaded(result, param));

    public void LoadSensitiveWord()
    {
        Host.ConsoleLog("开始加载敏感词**************************");
        RequestWordList([WordListPath], ReadSensitiveWord);
    }

    /// <summary>Appends the words of the first asset of the result's list, a text asset holding a JSON array.</summary>
    public void ReadSensitiveWord(LoadResult rst, object? pm)
    {
        ArgumentNullException.ThrowIfNull(rst);
        var first = rst.assetsList is { Length: > 0 } list ? list[0] : null;
        if (first is not TextAsset text)
            throw new InvalidOperationException("the sensitive word list holds no text asset");
        AddWords(text.Text);
    }

    /// <summary>Appends every element of a JSON array, as lower-cased text, to the list.</summary>
    internal void AddWords(string json)
    {
        using var doc = JsonDocument.Parse(json);
        foreach (var e in doc.RootElement.EnumerateArray())
            SensitiveWord.Add((e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText()).ToLowerInvariant());
    }

    /// <summary>Every listed word, in any letter case, replaced by as many "*" as it has characters.</summary>
    public string FilterWord(string text)
    {
        var watch = Stopwatch.StartNew();
        var lower = text.ToLowerInvariant();
        foreach (var word in SensitiveWord)
        {
            if (word.Length == 0 || !lower.Contains(word, StringComparison.Ordinal)) continue;
            text = ReplaceIgnoreCase(text, word);
        }
        Host.ConsoleLog(string.Format("total: {0} ms", watch.ElapsedMilliseconds));
        return text;
    }

    static string ReplaceIgnoreCase(string text, string word)
    {
        var sb = new StringBuilder(text.Length);
        int from = 0, at;
        while ((at = text.IndexOf(word, from, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            sb.Append(text, from, at - from).Append('*', word.Length);
            from = at + word.Length;
        }
        return sb.Append(text, from, text.Length - from).ToString();
    }

    public bool HasFilterWord(string text)
    {
        var lower = text.ToLowerInvariant();
        return SensitiveWord.Any(w => lower.Contains(w, StringComparison.Ordinal));
    }
}
