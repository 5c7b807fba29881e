using Engine.Content;

namespace Engine.Web;

/// <summary>
/// Loads a URL (http(s), "file://", a plain path, or the packaged forms "jar:file://&lt;application data
/// path&gt;!/assets/&lt;rest&gt;" and "&lt;application data path&gt;!assets/&lt;rest&gt;") and offers the result as bytes,
/// text, a content bundle or a texture. It is an operation: a routine can wait for it.
/// </summary>
public sealed class UrlLoader : AsyncOperation, IDisposable
{
    readonly WebRequest _request;
    readonly WebRequestOperation _send;
    bool _disposed;

    public UrlLoader(string url, int timeoutSeconds = 0)
    {
        Url = url;
        _request = new WebRequest(url) { Timeout = timeoutSeconds };
        _send = _request.SendWebRequest();
        // Done in the same phase as the request itself.
        _send.Completed += _ => Complete();
    }

    public static UrlLoader Load(string url) => new(url);

    public string Url { get; }
    /// <summary>The error text; null on success and while running.</summary>
    public string? Error => IsDone ? _request.Error : null;
    public long ResponseCode => _request.ResponseCode;
    public byte[] Bytes => IsDone && !_disposed ? _request.Receiver.Data : [];
    public string Text => BundleArchive.DecodeText(Bytes);

    /// <summary>The content bundle the bytes form, made on first read; none (with a console error) when they form none.</summary>
    public ContentBundle? Bundle => _disposed ? null : _request.Bundle;

    /// <summary>A texture decoded from PNG or JPEG bytes; none when they are no image.</summary>
    public EngineObject? Texture => _disposed ? null : _request.Texture;

    protected internal override void Advance()
    {
        Progress = _request.DownloadProgress;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _request.Dispose();
    }
}
