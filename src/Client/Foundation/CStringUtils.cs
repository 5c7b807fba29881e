using System.Text;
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
