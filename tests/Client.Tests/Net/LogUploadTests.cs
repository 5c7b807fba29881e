/*
 * Uploads a log file through UploadUtil and checks the stored bytes, the remote name, the errors
 * that reach the caller and that the password stays out of the logs. The server is a Python child
 * process serving _home, or a bare listener that falls silent. UploadUtil takes its clock,
 * settings and time-out from static members: the constructor fixes the clock, and StartFtp fills
 * in the settings once the port is known. WriteLog must put the local file in place before an
 * upload can find one.
 */
using System.Diagnostics;
using GameEngine.Utils;

namespace Client.Tests.Net;

/// <summary>The log upload against a real FTP server (python3-pyftpdlib from Debian, started on a free loopback port).</summary>
public class LogUploadTests : NetTest
{
    private const string User = "korvo";
    /// <summary>
    /// AssertPasswordNowhere searches the log lines for this text, so it must be something that no
    /// other line would contain by chance.
    /// </summary>
    private const string Password = "73910482";

    /// <summary>
    /// With "python -c" the arguments after the script arrive as sys.argv[1:5]. The port is printed
    /// and flushed before serve_forever blocks, because StartFtp waits for that line. Logging
    /// errors only keeps standard error small, as that pipe is read only when the start fails.
    /// </summary>
    private const string ServerScript = """
        import sys, logging
        from pyftpdlib.authorizers import DummyAuthorizer
        from pyftpdlib.handlers import FTPHandler
        from pyftpdlib.servers import FTPServer
        home, user, password, perm = sys.argv[1:5]
        logging.basicConfig(level=logging.ERROR)
        authorizer = DummyAuthorizer()
        authorizer.add_user(user, password, home, perm=perm)
        FTPHandler.authorizer = authorizer
        server = FTPServer(("127.0.0.1", 0), FTPHandler)
        print(server.socket.getsockname()[1], flush=True)
        server.serve_forever()
        """;

    private readonly string _home;
    private Process? _ftp;

    public LogUploadTests()
    {
        _home = Root + "/ftp";
        Directory.CreateDirectory(_home + "/r4/gamelog");
        // The fixed afternoon time makes the remote name predictable: 14:05:09 appears as 02_05_09
        // in Remote.
        UploadUtil.Now = () => new DateTime(2025, 3, 7, 14, 5, 9);
    }

    /// <summary>Starts the FTP server with the user's permissions and points the upload at it.</summary>
    private void StartFtp(string permissions)
    {
        const string python = "/usr/bin/python3";
        Assert.True(File.Exists(python), "python3 is missing (scripts/install.sh installs python3-pyftpdlib)");
        var info = new ProcessStartInfo(python) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-c", ServerScript, _home, User, Password, permissions }) info.ArgumentList.Add(a);
        _ftp = Process.Start(info)!;
        // Blocks until the script prints its port. Null means the process ended without printing,
        // for example on a failed import, and then its standard error holds the reason.
        string? port = _ftp.StandardOutput.ReadLine();
        if (port == null) Assert.Fail("the FTP server did not start (python3-pyftpdlib installed?): " + _ftp.StandardError.ReadToEnd());
        UploadUtil.Settings = new FtpSettings("127.0.0.1:" + port, User, Password);
    }

    private string WriteLog(int size)
    {
        _ = SimpleLogger.Instance; // the logger's start empties upLog; the file goes in after it
        string dir = Engine.Platform.PersistentDataPath + "/upLog";
        Directory.CreateDirectory(dir);
        var bytes = new byte[size];
        // Seeding with the size gives the same bytes on every run, while content that is not
        // uniform lets the comparison notice lost or swapped chunks.
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(dir + "/log.txt", bytes);
        return dir + "/log.txt";
    }

    private string Remote => _home + "/r4/gamelog/12345_2025_03_07_02_05_09.txt";

    [Theory]
    [InlineData(4096)]  // two full chunks, then the end
    [InlineData(5000)]  // a short last chunk
    [InlineData(0)]
    public void ThePreviousLogIsUploadedWholeOnceUnderTheRoleAndTime(int size)
    {
        // The letters are pyftpdlib permissions. This set includes f for renaming and d for
        // deleting, which "elrw" in the next test leaves out.
        StartFtp("elradfmw");
        string local = WriteLog(size);

        UploadUtil.UploadFile("12345");

        Assert.Equal(File.ReadAllBytes(local), File.ReadAllBytes(Remote));
        // The local file is still readable after the upload, yet a second call must send nothing.
        // With the remote copy deleted, a repeated upload would show up as a new file.
        File.Delete(Remote);
        UploadUtil.UploadFile("12345");
        Assert.False(File.Exists(Remote));
        Assert.Contains(SimpleLogger.Instance.PendingLines(), l => l.StartsWith("File do not Exists", StringComparison.Ordinal));
        AssertPasswordNowhere();
    }

    [Fact]
    public void ARefusedRenameKeepsTheUploadedFileAndReachesTheCallerAsAnError()
    {
        StartFtp("elrw"); // may store, may not rename or delete
        string local = WriteLog(3000);

        // Storing succeeds and the rename after it is refused. The caller gets the error, but the
        // complete file has to remain on the server.
        Assert.Throws<System.Net.WebException>(() => UploadUtil.UploadFile("12345"));

        Assert.Equal(File.ReadAllBytes(local), File.ReadAllBytes(Remote));
        Assert.Contains(SimpleLogger.Instance.PendingLines(), l => l.Contains("the uploaded file stays", StringComparison.Ordinal));
        UploadUtil.UploadFile("12345"); // the file is on the server: nothing more to do
        Assert.Contains(SimpleLogger.Instance.PendingLines(), l => l.StartsWith("File do not Exists", StringComparison.Ordinal));
        AssertPasswordNowhere();
    }

    public static TheoryData<string, string?> SilentServers => new()
    {
        // what, the one line the server sends before it falls silent (null: not even a greeting)
        { "accepts and never greets", null },
        { "greets and never answers the login", "220 hello\r\n" },
    };

    [Theory]
    [MemberData(nameof(SilentServers))]
    public void ASilentServerEndsInTheTimeOutAsAnErrorAndTheNextCallUploads(string what, string? greeting)
    {
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<System.Net.Sockets.Socket>();
        _ = Task.Run(async () =>
        {
            System.Net.Sockets.Socket s = await silent.AcceptSocketAsync();
            // Holding the accepted socket keeps the connection open; if it were closed, the upload
            // would fail at once instead of timing out. The lock is needed because this task adds
            // to the list while the finally block may be walking it.
            lock (held) held.Add(s);
            if (greeting != null) s.Send(System.Text.Encoding.ASCII.GetBytes(greeting));
        });
        try
        {
            UploadUtil.Settings = new FtpSettings("127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port, User, Password);
            // Keeps the silent cases short. The upload to the working server further down runs
            // under the same one-second limit.
            UploadUtil.Timeout = TimeSpan.FromSeconds(1);
            WriteLog(500);

            var e = Assert.Throws<System.Net.WebException>(() => UploadUtil.UploadFile("12345"));
            Assert.True(e.Status == System.Net.WebExceptionStatus.Timeout, what + ": " + e.Status);
            Assert.Contains(SimpleLogger.Instance.PendingLines(), l => l.StartsWith("log upload of /r4/gamelog/12345_2025_03_07_02_05_09.txt failed", StringComparison.Ordinal));

            // Replaces the settings with those of a working server. A timed-out upload must leave
            // the log available, so that this next call sends it.
            StartFtp("elradfmw");
            UploadUtil.UploadFile("12345");
            Assert.True(File.Exists(Remote), what);
            AssertPasswordNowhere();
        }
        finally
        {
            silent.Stop();
            lock (held) foreach (var s in held) s.Dispose();
        }
    }

    [Fact]
    public void ARefusedLoginReachesTheCallerWithoutThePassword()
    {
        StartFtp("elradfmw");
        // The copy differs only in the password, so the upload still reaches the running server
        // and fails at the login.
        UploadUtil.Settings = UploadUtil.Settings with { Password = "99999999" };
        WriteLog(100);

        var e = Assert.Throws<System.Net.WebException>(() => UploadUtil.UploadFile("12345"));
        Assert.DoesNotContain("99999999", e.Message);
        Assert.False(File.Exists(Remote));
    }

    /// <summary>
    /// The role becomes part of a path sent in an FTP command. A separator or ".." would move the
    /// file elsewhere, and a line break would end the command and start another, as "DELE y" shows.
    /// </summary>
    [Theory]
    [InlineData("../12345")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("x\r\nDELE y")]
    [InlineData("x\n")]
    public void ARoleThatWouldChangeTheRemotePathIsRefused(string role)
    {
        // With a log in place, a missing file cannot be the reason why nothing arrives. No server
        // is started, so the ArgumentException has to come from the check on the role.
        WriteLog(10);
        Assert.Throws<ArgumentException>(() => UploadUtil.UploadFile(role));
        Assert.Empty(Directory.GetFiles(_home, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void TheRemoteNameUsesATwelveHourClockAndTheSettingsHideThePassword()
    {
        // 23 o'clock is written as 11, and midnight as 12 rather than 00.
        Assert.Equal("7_2025_12_31_11_59_58", UploadUtil.RemoteName("7", new DateTime(2025, 12, 31, 23, 59, 58)));
        Assert.Equal("7_2025_01_01_12_00_00", UploadUtil.RemoteName("7", new DateTime(2025, 1, 1, 0, 0, 0)));
        // The ToString generated for a record lists its properties, so the settings type must keep
        // the password out itself.
        Assert.DoesNotContain(Password, new FtpSettings("h", User, Password).ToString());
    }

    private void AssertPasswordNowhere()
    {
        Assert.DoesNotContain(Console.Lines, l => l.Message.Contains(Password, StringComparison.Ordinal) || l.Stack.Contains(Password, StringComparison.Ordinal));
        Assert.DoesNotContain(SimpleLogger.Instance.PendingLines(), l => l.Contains(Password, StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        // serve_forever does not return by itself, so the process has to be killed. Tests that
        // never start a server leave _ftp null.
        if (_ftp != null)
        {
            try { _ftp.Kill(); } catch (InvalidOperationException) { }
            _ftp.WaitForExit(2000);
            _ftp.Dispose();
        }
        base.Dispose();
    }
}
