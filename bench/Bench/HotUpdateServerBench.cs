using System.Buffers.Text;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using HotUpdateServer;

namespace Bench;

/// <summary>
/// Requests one after another on one kept connection to the local hot-update server and to nginx (a worker
/// a core, sendfile) over the same folder, for a 100-byte and a 1 MiB file: the time of a request's round
/// trip, and the bytes allocated per request in the process (the in-process server's included; the client
/// allocates nothing). The throughput under load is bench/hotupdate-wrk.sh's.
/// </summary>
[MemoryDiagnoser]
public class HotUpdateServing
{
    const int Requests = 64;

    [Params("korvo", "nginx")]
    public string Server { get; set; } = "korvo";

    [Params(100, 1 << 20)]
    public int Size { get; set; }

    string _dir = "";
    HotUpdateHost? _host;
    Client.Tests.Startup.NginxServer? _nginx;
    Socket _socket = null!;
    int _port;
    byte[] _request = [];
    readonly byte[] _buffer = new byte[256 << 10];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("korvo-bench-serve").FullName;
        Directory.CreateDirectory(_dir + "/www/android");
        var bytes = new byte[Size];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(_dir + "/www/android/file.bin", bytes);
        string baseUrl;
        if (Server == "nginx")
        {
            _nginx = Client.Tests.Startup.NginxServer.Start("/usr/sbin/nginx", _dir + "/www", _dir + "/nginx", fast: true);
            baseUrl = _nginx.BaseUrl;
        }
        else
        {
            _host = HotUpdateHost.StartAsync(_dir + "/www").GetAwaiter().GetResult();
            baseUrl = _host.BaseUrl;
        }
        _port = new Uri(baseUrl).Port;
        Connect();
        _request = Encoding.ASCII.GetBytes("GET /android/file.bin HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");
        Get();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _socket.Dispose();
        _host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _nginx?.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark(OperationsPerInvoke = Requests)]
    public long Get()
    {
        long total = 0;
        for (int i = 0; i < Requests; i++) total += GetOne();
        return total;
    }

    void Connect()
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _socket.Connect(IPAddress.Loopback, _port);
    }

    /// <summary>One request and its whole answer; the body's length. A server that ends the connection (nginx, every 1,000 requests) is connected to again.</summary>
    long GetOne()
    {
        _socket.Send(_request);
        int have = 0, headEnd;
        while ((headEnd = _buffer.AsSpan(0, have).IndexOf("\r\n\r\n"u8)) < 0) have += Receive(have);
        var head = _buffer.AsSpan(0, headEnd);
        int at = head.IndexOf("Content-Length: "u8) + 16;
        Utf8Parser.TryParse(head[at..], out long length, out _);
        long left = length - (have - headEnd - 4);
        bool closes = head.IndexOf("Connection: close"u8) >= 0;
        while (left > 0) left -= Receive(0);
        if (closes)
        {
            _socket.Dispose();
            Connect();
        }
        return length;
    }

    int Receive(int offset)
    {
        int n = _socket.Receive(_buffer.AsSpan(offset));
        return n > 0 ? n : throw new IOException("the server closed the connection");
    }
}
