using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Client.Platform;
using Engine;
using Engine.Content;
using GameEngine.LoadSys;

/// <summary>Text helpers for the scripts.</summary>
public class CStringUtils
{
    /// <summary>The number of UTF-16 code units; 0 for an empty or absent text.</summary>
    public static int Length(string? text) => text?.Length ?? 0;

    public static int IndexOf(string text, string sub) => text.IndexOf(sub, StringComparison.Ordinal);

    /// <summary>The characters from start to end, both included; a negative end counts from the end.</summary>
    public static string Sub(string text, int start_index, int end_index)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (end_index < 0) end_index += text.Length;
        if (start_index < 0 || start_index >= text.Length || end_index < start_index || end_index >= text.Length) return "";
        return text.Substring(start_index, end_index - start_index + 1);
    }

    public static string[] Split(string text, char[] sub) => text.Split(sub);

    /// <summary>The names from the root down to the object, joined by "/"; "NULL" for no object.</summary>
    public static string getSceneObjectFullName(Engine.SceneObject? w)
    {
        if (w == null) return "NULL";
        var names = new List<string>();
        for (var t = w.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    public static string ReplaceNoBreaking(string text) => text.Replace(' ', '\u00A0');

    public static string BytesString(byte[] bytes) => Host.DefaultEncoding.GetString(bytes);

    public static string ParseIphoneBleDeviceMac(byte[] bytes)
    {
        if (bytes.Length < 6) throw new ArgumentException("a device address needs at least 6 bytes", nameof(bytes));
        var parts = new string[6];
        for (int i = 0; i < 6; i++) parts[i] = bytes[5 - i].ToString("x");
        return string.Join(":", parts);
    }

    /// <summary>Every character outside "!" to "~" replaced by "*".</summary>
    public static string GetUnicode(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text) sb.Append(c >= '!' && c <= '~' ? c : '*');
        return sb.ToString();
    }
}

/// <summary>Enumeration helpers for the scripts.</summary>
public class EnumUtil
{
    public static int GetValue(Enum value) => value.GetHashCode();
}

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
