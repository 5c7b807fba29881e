using System.Globalization;
using System.Net;
using Engine;

namespace GameEngine.Utils;

/// <summary>Where the previous run's log is uploaded: the FTP host (with an optional ":port"), user and password.</summary>
public sealed record FtpSettings(string Host, string User, string Password)
{
    /// <summary>The settings in KORVO_FTP_HOST, KORVO_FTP_USER and KORVO_FTP_PASSWORD ("" where unset).</summary>
    public static FtpSettings FromEnvironment() => new(
        Environment.GetEnvironmentVariable("KORVO_FTP_HOST") ?? "",
        Environment.GetEnvironmentVariable("KORVO_FTP_USER") ?? "",
        Environment.GetEnvironmentVariable("KORVO_FTP_PASSWORD") ?? "");

    /// <summary>Never shows the password.</summary>
    public override string ToString() => $"FtpSettings {{ Host = {Host}, User = {User}, Password = *** }}";
}

/// <summary>
/// Uploads the previous run's log ("upLog/log.txt" in the persistent data folder) to the FTP server
/// as "/r4/gamelog/&lt;role&gt;_&lt;local time&gt;.txt", once per process, when the scripts ask.
/// </summary>
public class UploadUtil
{
    public const string RemoteFolder = "/r4/gamelog/";
    private const int CopyChunk = 2048;

    private static string _fileName = "";

    /// <summary>The FTP server, user and password: configuration, from the environment unless set.</summary>
    public static FtpSettings Settings { get; set; } = FtpSettings.FromEnvironment();

    /// <summary>The clock the remote name is made from (tests replace it).</summary>
    internal static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    static UploadUtil() => EngineLoop.ResetHandlers += ResetForTests;

    /// <summary>
    /// Uploads the log under the role's name. The role becomes part of the remote path, so a role
    /// holding "/", "..", a carriage return or a line feed is refused.
    /// </summary>
    public static void UploadFile(string role)
    {
        CheckRole(role);
        string path = string.Format(CultureInfo.InvariantCulture, "{0}/upLog/log.txt", Platform.PersistentDataPath);
        if (_fileName != "" || !File.Exists(path))
        {
            SimpleLogger.Instance.Error("File do not Exists");
            return;
        }
        _fileName = RemoteName(role, Now());
        FtpSettings settings = Settings;
        string uri = "FTP://" + settings.Host + RemoteFolder + _fileName + ".txt";

#pragma warning disable SYSLIB0014 // the platform's FTP request: the one FTP client of the runtime
        FtpWebRequest upload = GetRequest(uri, settings.User, settings.Password);
        upload.Method = WebRequestMethods.Ftp.UploadFile;
        upload.UseBinary = true;
        upload.UsePassive = true;
        using (FileStream file = File.OpenRead(path))
        {
            upload.ContentLength = file.Length;
            using (Stream remote = upload.GetRequestStream())
            {
                var chunk = new byte[CopyChunk];
                int n;
                while ((n = file.Read(chunk, 0, CopyChunk)) > 0) remote.Write(chunk, 0, n);
            }
        }
        using (upload.GetResponse())
        {
        }

        // The rename names the file after itself; a server that refuses it still holds the whole upload.
        FtpWebRequest rename = GetRequest(uri, settings.User, settings.Password);
        rename.Method = WebRequestMethods.Ftp.Rename;
        rename.RenameTo = _fileName + ".txt";
        try
        {
            using (rename.GetResponse())
            {
            }
        }
        catch (WebException e)
        {
            SimpleLogger.Instance.Warning("log upload: the rename of {0} failed, the uploaded file stays: {1}", RemoteFolder + _fileName + ".txt", e.Message);
        }
#pragma warning restore SYSLIB0014
    }

    /// <summary>An FTP request for the address with the credentials, keep-alive off.</summary>
#pragma warning disable SYSLIB0014
    public static FtpWebRequest GetRequest(string URI, string username, string password)
    {
        var request = (FtpWebRequest)WebRequest.Create(URI);
        request.Credentials = new NetworkCredential(username, password);
        request.KeepAlive = false;
        return request;
    }
#pragma warning restore SYSLIB0014

    public override string ToString() => "GameEngine.Utils.UploadUtil";

    /// <summary>role + "_" + the local time as yyyy_MM_dd_hh_mm_ss (12-hour clock, no AM/PM).</summary>
    internal static string RemoteName(string role, DateTime localTime) =>
        role + "_" + localTime.ToString("yyyy_MM_dd_hh_mm_ss", CultureInfo.InvariantCulture);

    internal static void CheckRole(string role)
    {
        ArgumentNullException.ThrowIfNull(role);
        if (role.Contains('/') || role.Contains("..", StringComparison.Ordinal) || role.Contains('\r') || role.Contains('\n'))
            throw new ArgumentException("UploadFile: the role may not hold \"/\", \"..\", a carriage return or a line feed");
    }

    internal static void ResetForTests()
    {
        _fileName = "";
        Settings = FtpSettings.FromEnvironment();
        Now = () => DateTime.Now;
    }
}
