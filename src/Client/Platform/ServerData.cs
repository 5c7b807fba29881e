using Engine;
using System.Text.Json;
using Client.Foundation;
using Client.Platform;

/// <summary>The server data: hot-update mirrors per channel and the managing servers.</summary>
public static class ServerData
{
    public static Dictionary<string, ChannelInfo> channelData = new();
    public static Dictionary<string, ServerInfo> manageServerData = new();

    /// <summary>
    /// Parses the server-data text into <see cref="channelData"/> and <see cref="manageServerData"/>.
    /// The whole text is read first; the records are replaced only when all of it is good. A text that
    /// is not a JSON object, or holds a text that cannot be decoded (a lone surrogate escape), leaves
    /// both maps as they were, logs "ServerData parse failed: ..." and returns false.
    /// </summary>
    public static bool Analysis(string? text)
    {
        var channels = new List<(string, ChannelInfo)>();
        var servers = new List<(string, ServerInfo)>();
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                FoundationLog.Error("ServerData parse failed: the text is not a JSON object");
                return false;
            }
            var hotupdate = Child(root, "hotupdate");
            var stored = StoredMirrors();
            if (Child(root, "channel") is { ValueKind: JsonValueKind.Object } chs)
                foreach (var ch in chs.EnumerateObject())
                {
                    var info = new ChannelInfo { channel = ch.Name };
                    if (stored != null)
                        info.hotupdates = stored;
                    else if (Child(ch.Value, "hotupdate") is { ValueKind: JsonValueKind.String } listName
                             && Child(hotupdate, listName.GetString()!) is { ValueKind: JsonValueKind.Array } list)
                        foreach (var url in list.EnumerateArray()) info.hotupdates.Add(AsText(url));
                    channels.Add((ch.Name, info));
                }
            if (Child(root, "manage-server") is { ValueKind: JsonValueKind.Object } ms)
                foreach (var srv in ms.EnumerateObject())
                {
                    var info = new ServerInfo();
                    info.Fill(srv.Value);
                    servers.Add((srv.Name, info));
                }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            FoundationLog.Error("ServerData parse failed: " + e.Message);
            return false;
        }
        foreach (var (key, info) in channels) channelData[key] = info;
        foreach (var (key, info) in servers) manageServerData[key] = info;
        return true;
    }

    /// <summary>"dev" for the channel "10000", else "product"; null when the data has no such server.</summary>
    public static ServerInfo? getServerByChannel(string channel) =>
        manageServerData.GetValueOrDefault(channel == "10000" ? "dev" : "product");

    /// <summary>The stored "HOTUPDATE_URLS" mirror list, or null when absent, empty or not a JSON array.</summary>
    static List<string>? StoredMirrors()
    {
        var text = LocalStorage.GetString("HOTUPDATE_URLS", null);
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                FoundationLog.Error("HOTUPDATE_URLS is not a JSON array: " + text);
                return null;
            }
            return doc.RootElement.EnumerateArray().Select(AsText).ToList();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            FoundationLog.Error("HOTUPDATE_URLS is not a JSON array: " + e.Message);
            return null;
        }
    }

    internal static JsonElement? Child(JsonElement? e, string name) =>
        e is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty(name, out var v) ? v : null;

    internal static string AsText(JsonElement e) => Engine.Content.FileList.AsText(e);

    /// <summary>The channel id of a channel-file text ({"channel": id}); null when it has none.</summary>
    public static string? ParseChannel(string? text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            return Child(doc.RootElement, "channel") is { } v ? AsText(v) : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            FoundationLog.Error("channel parse failed: " + e.Message);
            return null;
        }
    }

    internal static void ResetForTests()
    {
        channelData = new();
        manageServerData = new();
    }
}

/// <summary>A channel's hot-update mirrors, handed out one after the other.</summary>
public class ChannelInfo
{
    public List<string> hotupdates = new();
    public string channel = "";
    public int urlIndex = -1;

    /// <summary>
    /// The next mirror base URL with the platform folder ("android/" on Android and the desktop
    /// editor, else "ios/"). With no mirror at all it logs an error and returns "", which no request
    /// can reach, so the caller's failure road runs.
    /// </summary>
    public string GetPlatformHotUpdate()
    {
        if (hotupdates.Count == 0)
        {
            FoundationLog.Error("channel " + channel + " has no hot-update mirror");
            return "";
        }
        urlIndex++;
        if (urlIndex >= hotupdates.Count) urlIndex = 0;
        var kind = Host.Facts.Kind;
        return hotupdates[urlIndex] + (kind is PlatformKind.Android or PlatformKind.DesktopEditor ? "android/" : "ios/");
    }
}

/// <summary>A managing server: the store page, the website and the named endpoints.</summary>
public class ServerInfo
{
    public string url = "";
    public string website = "";
    public HttpServerInfo? startDeviceHttpInfo;
    public Dictionary<string, HttpServerInfo>? httpInfos;

    public void copy(ServerInfo other)
    {
        url = other.url;
        website = other.website;
        startDeviceHttpInfo = other.startDeviceHttpInfo;
        httpInfos = other.httpInfos;
    }

    internal void Fill(JsonElement server)
    {
        if (ServerData.Child(server, "url") is { } u) url = ServerData.AsText(u);
        if (ServerData.Child(server, "website") is { } w) website = ServerData.AsText(w);
        if (ServerData.Child(server, "urls") is not { ValueKind: JsonValueKind.Object } urls) return;
        httpInfos ??= new();
        foreach (var ep in urls.EnumerateObject())
        {
            var info = new HttpServerInfo { name = ep.Name };
            if (ServerData.Child(ep.Value, "url") is { } eu) info.url = ServerData.AsText(eu);
            if (ServerData.Child(ep.Value, "md5") is { } em) info.md5 = ServerData.AsText(em);
            if (info.name == "start_device") startDeviceHttpInfo = info;
            httpInfos[ep.Name] = info;
        }
    }
}

/// <summary>One endpoint of a managing server.</summary>
public class HttpServerInfo
{
    public string name = "";
    public string url = "";
    public string md5 = "";
}
