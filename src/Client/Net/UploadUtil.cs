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
    /// The longest any one FTP step may take (connecting, the greeting, each command and its answer, each
    /// write of the file): 10 s, or KORVO_FTP_TIMEOUT_SECONDS.
    /// </summary>
    public static TimeSpan Timeout { get; set; } = DefaultTimeout();

    /// <summary>
    /// Uploads the log under the role's name. The role becomes part of the remote path, so a role
    /// holding "/", "..", a carriage return or a line feed is refused. Runs on the calling thread, each
    /// step bounded by <see cref="Timeout"/>; every failure is logged as an error and reaches the caller.
    /// A failed upload leaves the next call free to try again; once the file is on the server (also when
    /// the server then refuses the rename) later calls upload nothing.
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
        string remote = RemoteFolder + _fileName + ".txt";
        string uri = "FTP://" + settings.Host + remote;

#pragma warning disable SYSLIB0014 // the platform's FTP request: the one FTP client of the runtime
        try
        {
            FtpWebRequest upload = GetRequest(uri, settings.User, settings.Password);
            upload.Method = WebRequestMethods.Ftp.UploadFile;
            upload.UseBinary = true;
            upload.UsePassive = true;
            using (FileStream file = File.OpenRead(path))
            {
                upload.ContentLength = file.Length;
                using Stream to = upload.GetRequestStream();
                var chunk = new byte[CopyChunk];
                int n;
                while ((n = file.Read(chunk, 0, CopyChunk)) > 0) to.Write(chunk, 0, n);
            }
            using (upload.GetResponse())
            {
            }
        }
        catch (Exception e) when (e is WebException or IOException or UnauthorizedAccessException)
        {
            _fileName = ""; // nothing is on the server: the next call tries again
            SimpleLogger.Instance.Error("log upload of {0} failed: {1}", remote, e.Message);
            throw;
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
            SimpleLogger.Instance.Error("log upload: the rename of {0} failed, the uploaded file stays: {1}", remote, e.Message);
            throw;
        }
#pragma warning restore SYSLIB0014
    }

    /// <summary>An FTP request for the address with the credentials, keep-alive off, every wait bounded by <see cref="Timeout"/>.</summary>
#pragma warning disable SYSLIB0014
    public static FtpWebRequest GetRequest(string URI, string username, string password)
    {
        var request = (FtpWebRequest)WebRequest.Create(URI);
        request.Credentials = new NetworkCredential(username, password);
        request.KeepAlive = false;
        int ms = (int)Math.Clamp(Timeout.TotalMilliseconds, 1, int.MaxValue);
        request.Timeout = ms;
        request.ReadWriteTimeout = ms;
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

    private static TimeSpan DefaultTimeout() =>
        double.TryParse(Environment.GetEnvironmentVariable("KORVO_FTP_TIMEOUT_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0
            ? TimeSpan.FromSeconds(s)
            : TimeSpan.FromSeconds(10);

    internal static void ResetForTests()
    {
        _fileName = "";
        Timeout = DefaultTimeout();
        Settings = FtpSettings.FromEnvironment();
        Now = () => DateTime.Now;
    }
}
