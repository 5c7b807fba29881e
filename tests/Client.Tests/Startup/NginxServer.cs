/*
 * Runs a real nginx as a child process for tests. Start picks a free port, writes a configuration
 * into its own folder, launches nginx and tries to connect until the port answers; only then does
 * the caller get the object. That object owns the process, so it must be disposed to stop nginx.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Startup;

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

    /// <summary>
    /// Binding to port 0 lets the system choose a free port; the listener stops again so that nginx
    /// can bind it.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Starts nginx over the folder; <paramref name="fast"/> runs it as a CDN would (a worker a core, no access log, sendfile).</summary>
    public static NginxServer Start(string nginx, string root, string dir, bool fast = false)
    {
        Directory.CreateDirectory(dir);
        int port = FreePort();
        string accessLog = dir + "/access.log";
        // Started as root, nginx would hand its workers to a less privileged user, who may be
        // unable to read the served folder.
        string user = Environment.UserName == "root" ? "user root root;\n" : "";
        // Doubled braces insert values and single ones are nginx's own blocks. "daemon off" keeps
        // nginx as the very process started here, so HasExited and Kill act on it, and the pid,
        // log and temporary paths all stay inside the given folder.
        File.WriteAllText(dir + "/nginx.conf", $$"""
            {{user}}worker_processes {{(fast ? "auto" : "1")}};
            daemon off;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log;
            events { worker_connections {{(fast ? 1024 : 64)}}; }
            http {
                access_log {{(fast ? "off" : accessLog)}};
                sendfile on;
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
            // Connections are refused until nginx listens, so a failure is retried every 20 ms,
            // for at most 10 seconds and only while the process lives.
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
                // If nginx stops before it opens its log, the reason is only on standard error.
                string err = File.Exists(dir + "/error.log") ? File.ReadAllText(dir + "/error.log") : process.StandardError.ReadToEnd();
                // The caller never receives the object on this path, so the process must be ended
                // here.
                server.Dispose();
                throw new InvalidOperationException("nginx did not start: " + err);
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // The workers are child processes, so the whole tree is killed, not just the master.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
