using System.Text;
using Client.Platform;

namespace GameEngine.Utils;

/// <summary>Static helpers over the scene graph, input, physics and the platform services for the scripts.</summary>
public partial class Tools
{
    public static void Start() { }

    /// <summary>Whether the layer's bit is set in the mask (always false for a negative mask).</summary>
    public static bool LayerMaskContains(int layerMask, int layer) => (layerMask >> (layer & 31)) % 2 == 1;

    public static void CopyString(string text) => Global.systemUtils.CopyString(text);

    public static void OnLaunchAppResult(string result) { }

    public static bool LaunchApp(string marketPkgName, string url) => SDKProxy.Instance.LaunchApp(marketPkgName, url);

    /// <summary>Writes the bytes in decimal and hexadecimal (and, when there are any, as ASCII) to the console.</summary>
    public static void PrintBytes(byte[] bytes, string title)
    {
        var sb = new StringBuilder(title).Append(" hex:");
        foreach (var b in bytes) sb.Append('-').Append(b);
        sb.Append(" len:").Append(bytes.Length).Append(' ');
        foreach (var b in bytes) sb.Append('-').Append(b.ToString("x"));
        Host.ConsoleLog(sb.ToString());
        if (bytes.Length > 0) Host.ConsoleLog(Encoding.ASCII.GetString(bytes));
    }

    public static string NormalizePlatformPath(string path) =>
        Path.DirectorySeparatorChar == '/' ? path.Replace('\\', '/') : path;

    public static string TransformPathSeparator(string path, char separator) =>
        separator == '/' ? path.Replace('\\', '/') : path;
}
