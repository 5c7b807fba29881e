using System.Net;
using HotUpdateServer;

namespace Client.Tests.Startup;

/// <summary>The hot-update server as a static file server: ranges, validators, changed files, and files read from their kept handle.</summary>
public sealed class HotUpdateHostTests : IAsyncLifetime
{
    readonly string _dir = Directory.CreateTempSubdirectory("korvo-hostsrv-").FullName;
    readonly HttpClient _http = new();
    HotUpdateHost _server = null!;
    readonly byte[] _small = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
    readonly byte[] _large = new byte[(5 << 20) + 123];

    public async Task InitializeAsync()
    {
        new Random(5).NextBytes(_large);
        Directory.CreateDirectory(_dir + "/android");
        File.WriteAllBytes(_dir + "/android/small.bin", _small);
        File.WriteAllBytes(_dir + "/android/large.bin", _large);
        File.WriteAllText(_dir + "/secret.txt", "outside");
        _server = await HotUpdateHost.StartAsync(_dir + "/android");
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_dir, true);
    }

    async Task<(HttpStatusCode Code, byte[] Body, HttpResponseMessage Response)> Get(string path, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + path);
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        var response = await _http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response);
    }

    [Theory]
    [InlineData("small.bin", "bytes=10-19", 206, 10, 10)]
    [InlineData("small.bin", "bytes=-5", 206, 995, 5)]
    [InlineData("small.bin", "bytes=990-", 206, 990, 10)]
    [InlineData("small.bin", "bytes=1000-", 416, 0, 0)]
    [InlineData("small.bin", "items=1-2", 200, 0, 1000)]
    [InlineData("large.bin", "bytes=5242000-", 206, 5242000, 5243003 - 5242000)]
    [InlineData("large.bin", "", 200, 0, 5243003)]
    public async Task RangesAreServedFromMemoryAndFromTheKeptHandleAlike(string file, string range, int code, int from, int length)
    {
        byte[] whole = file == "small.bin" ? _small : _large;
        var (status, body, _) = range == "" ? await Get(file) : await Get(file, ("Range", range));
        Assert.Equal(code, (int)status);
        Assert.Equal(whole.AsSpan(from, length).ToArray(), body);
    }

    [Fact]
    public async Task ValidatorsAnswerNotModifiedAndAStaleIfRangeGetsTheWholeFile()
    {
        var (_, _, first) = await Get("small.bin");
        string etag = first.Headers.ETag!.ToString();
        string date = first.Content.Headers.LastModified!.Value.ToString("R");
        Assert.Equal(HttpStatusCode.NotModified, (await Get("small.bin", ("If-None-Match", etag))).Code);
        Assert.Equal(HttpStatusCode.NotModified, (await Get("small.bin", ("If-Modified-Since", date))).Code);
        Assert.Equal(HttpStatusCode.OK, (await Get("small.bin", ("If-None-Match", "\"other\""))).Code);
        Assert.Equal(HttpStatusCode.PartialContent, (await Get("small.bin", ("Range", "bytes=0-1"), ("If-Range", etag))).Code);
        var stale = await Get("small.bin", ("Range", "bytes=0-1"), ("If-Range", "\"other\""));
        Assert.Equal((HttpStatusCode.OK, _small.Length), (stale.Code, stale.Body.Length));
    }

    [Fact]
    public async Task AChangedFileIsServedAnewAndNothingOutsideTheRootIsServed()
    {
        Assert.Equal(_small, (await Get("small.bin")).Body);
        File.WriteAllBytes(_dir + "/android/small.bin", [1, 2, 3]);
        Assert.Equal([1, 2, 3], (await Get("small.bin")).Body);
        File.Delete(_dir + "/android/small.bin");
        Assert.Equal(HttpStatusCode.NotFound, (await Get("small.bin")).Code);
        Assert.Equal(HttpStatusCode.NotFound, (await Get("..%2Fsecret.txt")).Code);
        Assert.Equal(HttpStatusCode.NotFound, (await Get("%2E%2E/secret.txt")).Code);
    }

    [Theory]
    [InlineData(Fault.Longer)]
    [InlineData(Fault.Corrupt)]
    [InlineData(Fault.Slow)]
    public async Task FaultsStillShapeTheAnswer(Fault fault)
    {
        _server.SetFault("small.bin", fault, 1);
        var (status, body, _) = await Get("small.bin");
        Assert.Equal(HttpStatusCode.OK, status);
        if (fault == Fault.Longer) Assert.Equal(_small.Concat(new byte[HotUpdateHost.LongerBy]), body);
        else if (fault == Fault.Slow) Assert.Equal(_small, body); // slow, but whole
        else Assert.NotEqual(_small, body);
        Assert.Equal(_small, (await Get("small.bin")).Body);
    }
}
