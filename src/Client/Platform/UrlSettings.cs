/*
 * Builds the development URLs from two configurable hosts, adapts them to a version or a test
 * server, and tracks which numbered sub-packages are still to be fetched. The hosts are copied
 * into the URL fields when those are initialised, so a host set later does not reach existing
 * values. A URL list is adapted by its configuration text, by the global test flags or by copying
 * another list. The package bookkeeping is separate: its texts are parsed by init, and the queries
 * then work on the parsed collections.
 */
using Client.Foundation;

/// <summary>The base URL of the framework updater's test hot-update folder.</summary>
public static class ServerList
{
    /// <summary>The development host's test hot-update folder (a deployment setting).</summary>
    public static string testPathUrl = DevHosts.Main + "/hotupdate-test/";
    /// <summary>
    /// Static initialisers run in textual order, so this must stay below testPathUrl. It is a
    /// one-time copy, whereas PatchUrl follows later changes of testPathUrl.
    /// </summary>
    public static string releasePatchUrl = testPathUrl;

    public static string PatchUrl => testPathUrl;
}

/// <summary>The development hosts behind the URL defaults; a deployment sets them before use.</summary>
public static class DevHosts
{
    public static string Main { get; set; } = Environment.GetEnvironmentVariable("KORVO_DEV_HOST") ?? "http://127.0.0.1:8000";
    public static string Share { get; set; } = Environment.GetEnvironmentVariable("KORVO_DEV_SHARE_HOST") ?? "http://127.0.0.1:8001";
}

/// <summary>Development URL settings with a parser for a "name value" configuration text.</summary>
public class UrlList
{
    public string configFileUrl = DevHosts.Main + "/config.txt";
    public string updateUrl = DevHosts.Main + "/public";
    public string updatePacakgeUrl = DevHosts.Main + "/public";
    public string serverListUrl = DevHosts.Main + "/api";
    public string serverListPar = "phone_list";
    public string shareUrl = DevHosts.Share + "/Invite.php";
    public string checkVersion = DevHosts.Main + "/public/UrlList.txt";
    public string apkUrl = DevHosts.Main + "/beta/q7.apk";
    public string gameReleaseVersion = "201604251200";
    public string gameUpdateVersion = "201604251200";
    public string sdkMode = "1";
    public string testUrl = "";
    public string outUrl = "";
    public string updateMode = "1";
    public string updateVerShow = "";
    public string apkVerShow = "";
    public string iOSUrl = "";
    public string language = "CHN";
    public string languageId = "0";
    public string sizeType = "0";
    public string isUpdateIpa = "";
    /// <summary>
    /// The two raw fields keep the URLs as they were at the first LoadConfig, with any "{0}" still
    /// in place, so that each later load can fill it in afresh.
    /// </summary>
    public string _updateUrlRaw = "";
    public string _updatePacakgeUrlRaw = "";
    public bool _isFirstLoadConfig = true;

    /// <summary>
    /// Looks up the value for the SDK's version name and puts it in place of "{0}" in the raw URLs.
    /// With the line "1.2 beta" and version "1.2", a raw URL ending in "/{0}" ends in "/beta"; a
    /// URL without "{0}" returns to its raw form. Later loads therefore replace changes made to
    /// these two URLs since the first one.
    /// </summary>
    public void LoadConfig(string? text)
    {
        if (_isFirstLoadConfig)
        {
            _updateUrlRaw = updateUrl;
            _updatePacakgeUrlRaw = updatePacakgeUrl;
            _isFirstLoadConfig = false;
        }
        var map = new Dictionary<string, string>();
        if (!string.IsNullOrEmpty(text))
            foreach (var line in text.Split('\n'))
            {
                if (line.Length == 0) continue;
                // Exactly one space must separate name and value; a second space gives three
                // parts, and the line is logged and skipped.
                var parts = line.Split(' ');
                if (parts.Length == 2) map[parts[0]] = parts[1]; // a later line of the same name wins
                else FoundationLog.Error(string.Format("非法的UrlList配置条目：{0}", line));
            }
        var key = SDKProxy.Instance.getVersionName();
        // A null or empty text leaves the map empty and so ends in this fallback too.
        if (!map.TryGetValue(key, out var value))
        {
            value = "public";
            FoundationLog.Warning(string.Format("config中没有【{0}】版本的记录，使用默认指向：{1}", key, value));
        }
        updateUrl = _updateUrlRaw.Replace("{0}", value);
        updatePacakgeUrl = _updatePacakgeUrlRaw.Replace("{0}", value);
    }

    /// <summary>
    /// Needs testUrl to be filled when the update test is on. Both flags may be set: the CDN step
    /// then works on the already rewritten URLs, and updateMode ends as "2".
    /// </summary>
    public void changeTestUrl()
    {
        if (Global.isUpdateTest)
        {
            configFileUrl = replaceTestUrl(configFileUrl);
            updateUrl = replaceTestUrl(updateUrl);
            updatePacakgeUrl = replaceTestUrl(updatePacakgeUrl);
            serverListUrl = replaceTestUrl(serverListUrl);
            checkVersion = replaceTestUrl(checkVersion);
            apkUrl = replaceTestUrl(apkUrl);
            updateMode = "1";
        }
        if (Global.isUpdateTestCDN)
        {
            var old = updateUrl;
            updateUrl = old + "test";
            // Keeps checkVersion under the renamed folder: ".../public/UrlList.txt" becomes
            // ".../publictest/UrlList.txt". The length check is needed because Replace throws on
            // an empty search text.
            if (old.Length > 0) checkVersion = checkVersion.Replace(old, updateUrl);
            updateMode = "2";
        }
    }

    /// <summary>
    /// The raw URLs, updateMode and shareUrl stay this object's own.
    /// </summary>
    public void replaceToNewUrl(UrlList other)
    {
        configFileUrl = other.configFileUrl;
        updateUrl = other.updateUrl;
        updatePacakgeUrl = other.updatePacakgeUrl;
        serverListUrl = other.serverListUrl;
        checkVersion = other.checkVersion;
        apkUrl = other.apkUrl;
        testUrl = other.testUrl;
    }

    private string replaceTestUrl(string url)
    {
        if (!url.Contains("http://")) return url;
        // For a "/UrlList" file the cut moves back one folder, so ".../public/UrlList.txt" keeps
        // "/public/UrlList.txt", while ".../beta/q7.apk" keeps only "/q7.apk".
        var mark = url.LastIndexOf("/UrlList", StringComparison.Ordinal);
        var cut = mark > 0 ? url.LastIndexOf('/', mark - 1) : -1;
        if (cut < 0) cut = url.LastIndexOf('/');
        if (cut < 0) return url;
        var tail = url[cut..];
        return testUrl.Contains("rsync_client") ? testUrl + tail : testUrl + "/rsync_client" + tail;
    }

    internal string ReplaceTestUrlForTests(string url) => replaceTestUrl(url);
}

/// <summary>Bookkeeping of numbered sub-packages from comma-separated texts.</summary>
public class PackageInfo
{
    public string TotalPacakage = "";
    public string LocalPacakge = "";
    public string Downloaded = "";
    public string FileMatchs = "";
    public string FileNum = "";
    public string PackageMd5 = "";
    public string packageVer = "";
    public List<int> TotalList = new();
    public List<int> LocalList = new();
    public List<int> DownloadedList = new();
    public Dictionary<int, string> Md5Dict = new();
    public Dictionary<string, int> FilePackDict = new();
    public Dictionary<int, int> FileNumDict = new();

    /// <summary>Parses the texts; a part that is not a decimal number is skipped with an error line.</summary>
    public void init()
    {
        // An empty text leaves the matching collection as it was.
        if (TotalPacakage.Length > 0)
        {
            TotalList = Ints(TotalPacakage);
            if (PackageMd5.Length > 0)
            {
                Md5Dict.Clear();
                var md5s = PackageMd5.Split(',');
                // Pairs ids and hashes by position and stops at the shorter list: ids "1,2,3" with
                // hashes "a,b" leave 3 without one, and GetPackageMd5(3) returns "".
                for (int i = 0; i < md5s.Length && i < TotalList.Count; i++) Md5Dict[TotalList[i]] = md5s[i];
            }
        }
        if (LocalPacakge.Length > 0) LocalList = Ints(LocalPacakge);
        if (Downloaded.Length > 0) DownloadedList = Ints(Downloaded);
        if (FileNum.Length > 0)
        {
            FileNumDict.Clear();
            foreach (var part in FileNum.Split(','))
            {
                var kv = part.Split('=');
                // Entries have the form id=count, such as "3=120"; a repeated id keeps its last
                // count.
                if (kv.Length == 2 && int.TryParse(kv[0], out var id) && int.TryParse(kv[1], out var n)) FileNumDict[id] = n;
                else FoundationLog.Error("PackageInfo: bad FileNum entry " + part);
            }
        }
    }

    static List<int> Ints(string text)
    {
        var list = new List<int>();
        foreach (var part in text.Split(','))
            if (int.TryParse(part, out var v)) list.Add(v);
            else FoundationLog.Error("PackageInfo: bad package id " + part);
        return list;
    }

    public int GetPackageFileNum(int id) => FileNumDict.GetValueOrDefault(id);
    public string GetPackageMd5(int id) => Md5Dict.GetValueOrDefault(id) ?? "";
    public string GetPackageVer() => packageVer;

    /// <summary>
    /// Id 0 counts as present without being listed, and SetPackLoaded ignores it for the same
    /// reason.
    /// </summary>
    public bool IsPackageDownloaded(int id) => id == 0 || DownloadedList.Contains(id) || LocalList.Contains(id);

    /// <summary>
    /// Keeps the order of TotalList: total 1,2,3 with local 1 and downloaded 2 gives just 3.
    /// </summary>
    public List<int> GetNeedDownloadList() => TotalList.Where(id => !IsPackageDownloaded(id)).ToList();

    /// <summary>
    /// Extends each list and its text together, so parsing the texts again, as on a clone, still
    /// yields the new id.
    /// </summary>
    public void SetPackLoaded(int id)
    {
        if (id == 0 || DownloadedList.Contains(id)) return;
        DownloadedList.Add(id);
        Downloaded = Downloaded.Length == 0 ? id.ToString() : Downloaded + "," + id;
        if (!LocalList.Contains(id))
        {
            LocalList.Add(id);
            LocalPacakge = LocalPacakge.Length == 0 ? id.ToString() : LocalPacakge + "," + id;
        }
    }

    /// <summary>
    /// Copies the texts only. The clone's collections start empty, so call init on it before asking
    /// about packages.
    /// </summary>
    public PackageInfo clone() => new()
    {
        TotalPacakage = TotalPacakage, LocalPacakge = LocalPacakge, Downloaded = Downloaded, FileMatchs = FileMatchs,
        FileNum = FileNum, PackageMd5 = PackageMd5, packageVer = packageVer,
    };
}
