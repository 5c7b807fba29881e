using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Startup;

/// <summary>The patch folder is a plain static tree: nginx serves it as a CDN would, and the client patches through it.</summary>
[Collection("host state")]
public class NginxPatchTests : PatchTest
{
    const string Nginx = "/usr/sbin/nginx";

    [Fact]
    public void PatchesVersionOneToTwoFromNginx()
    {
        Assert.True(File.Exists(Nginx), "nginx is missing: run scripts/install.sh");
        using var nginx = NginxServer.Start(Nginx, PatchRoot, Dir + "/nginx");
        Prefs.SetString("HOTUPDATE_URLS", $"[\"{nginx.BaseUrl}\"]");
        byte[] before = File.ReadAllBytes(Data + Notice);

        StartScene();
        StepUntil(() => MainOpened, "the main scene");

        AssertPatched(before);
        Assert.Empty(Server.Requests);
        Assert.Contains("GET /android/" + Notice + "?v=", File.ReadAllText(nginx.AccessLog));
    }
}

/// <summary>nginx on a free loopback port with its own configuration, serving one folder; stopped on dispose.</summary>
sealed class NginxServer : IDisposable
{
    readonly Process _process;
    public string BaseUrl { get; }
    public string AccessLog { get; }

    NginxServer(Process process, string baseUrl, string accessLog)
    {
        _process = process;
        BaseUrl = baseUrl;
        AccessLog = accessLog;
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static NginxServer Start(string nginx, string root, string dir)
    {
        Directory.CreateDirectory(dir);
        int port = FreePort();
        string accessLog = dir + "/access.log";
        string user = Environment.UserName == "root" ? "user root root;\n" : "";
        File.WriteAllText(dir + "/nginx.conf", $$"""
            {{user}}worker_processes 1;
            daemon off;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log;
            events { worker_connections 64; }
            http {
                access_log {{accessLog}};
                client_body_temp_path {{dir}}/body;
                proxy_temp_path {{dir}}/proxy;
                fastcgi_temp_path {{dir}}/fastcgi;
                uwsgi_temp_path {{dir}}/uwsgi;
                scgi_temp_path {{dir}}/scgi;
                types { application/json json; }
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """);
        var psi = new ProcessStartInfo(nginx, ["-p", dir, "-c", dir + "/nginx.conf"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var process = Process.Start(psi)!;
        var server = new NginxServer(process, $"http://127.0.0.1:{port}/", accessLog);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return server;
            }
            catch (SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
            {
                Thread.Sleep(20);
            }
            catch (SocketException)
            {
                string err = File.Exists(dir + "/error.log") ? File.ReadAllText(dir + "/error.log") : process.StandardError.ReadToEnd();
                server.Dispose();
                throw new InvalidOperationException("nginx did not start: " + err);
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
