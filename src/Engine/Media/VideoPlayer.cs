using Engine.Audio;
using Engine.Rendering;

namespace Engine.Media;

/// <summary>
/// Plays a video file into a texture at the clip's frame rate. Prepare reads the file's facts and decodes its
/// first picture off the frame loop (FFmpeg, see <see cref="VideoDecoder"/>), then raises
/// <see cref="PrepareCompleted"/>; a file that is missing, not a video or cut short raises
/// <see cref="ErrorReceived"/> with the reason (also logged) and the player stays stopped. While it plays,
/// each frame of the loop shows the newest decoded picture its clock has reached, uploads it to
/// <see cref="Texture"/> and, when <see cref="SendFrameReadyEvents"/> is on, raises <see cref="FrameReady"/>.
/// Setting <see cref="Frame"/> seeks. A clip's sound track plays through <see cref="AudioTarget"/> (an audio
/// source on the player's object unless one is given) when a device is open. Destroying the player ends its
/// decoding at once.
/// </summary>
public class VideoPlayer : Behaviour
{
    readonly object _sync = new();
    VideoFile? _file;
    VideoDecoder? _decoder, _pending;
    CancellationTokenSource? _cancel;
    byte[] _pixels = Array.Empty<byte>();
    RenderTexture? _texture;
    int _generation;
    bool _preparing, _playWhenPrepared, _showPending, _endReported;
    double _clock;
    long _frame = -1;

    AudioSource? _sound;
    AudioClip? _track;
    long _trackFrom = -1;
    int _trackGeneration;
    CancellationTokenSource? _trackCancel;

    string _url = "";

    /// <summary>The clip's file (a path or a file URL); a new one drops what was prepared.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            _url = value;
            Unprepare();
        }
    }
    /// <summary>Whether the clip's sound track plays (when it has one and an audio device is open).</summary>
    public bool PlaysSoundTrack { get; set; } = true;
    /// <summary>The source the sound track plays through; null: one on the player's own object, made when needed.</summary>
    public AudioSource? AudioTarget { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool IsLooping { get; set; }
    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool SendFrameReadyEvents { get; set; }
    /// <summary>The clip's frames, from the decoded stream once prepared.</summary>
    public ulong FrameCount { get; internal set; }
    /// <summary>Frames per second of the clip once prepared (0 before).</summary>
    public float FrameRate { get; internal set; }
    public int Width => _file?.Width ?? 0;
    public int Height => _file?.Height ?? 0;
    /// <summary>Whether the file carries a sound track.</summary>
    public bool HasAudio => _file?.HasAudio ?? false;
    /// <summary>Seconds of the clip's whole length.</summary>
    public double Length => FrameRate > 0 ? FrameCount / (double)FrameRate : 0;
    /// <summary>Seconds into the clip of the frame shown.</summary>
    public double Time => FrameRate > 0 && _frame > 0 ? _frame / (double)FrameRate : 0;

    /// <summary>The frame shown (-1 before the first); setting it seeks there.</summary>
    public long Frame
    {
        get => _frame;
        set => Seek(value);
    }

    /// <summary>The texture the pictures are shown in (the clip's size), made when the clip is prepared.</summary>
    public Texture? Texture => _texture;

    /// <summary>The RGBA pixels of the frame shown, rows from the bottom (empty before the first frame).</summary>
    internal ReadOnlySpan<byte> FramePixels => _frame >= 0 ? _pixels : ReadOnlySpan<byte>.Empty;

    /// <summary>The decoder of the clip while it plays or is prepared (null otherwise).</summary>
    internal VideoDecoder? Decoder => _decoder;

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? Started;
    public event Action<VideoPlayer, long>? FrameReady;
    /// <summary>Raised when the clip reached its end (before it starts again when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;

    protected internal override void Start()
    {
        if (PlayOnAwake && Url.Length > 0) Play();
    }

    /// <summary>Reads the clip and decodes its first picture in the background; raises PrepareCompleted or ErrorReceived.</summary>
    public void Prepare()
    {
        if (IsPrepared || _preparing) return;
        _preparing = true;
        int generation = ++_generation;
        string url = Url;
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        Task.Run(() => PrepareOffThread(generation, url, cancel.Token));
    }

    void PrepareOffThread(int generation, string url, CancellationToken cancel)
    {
        string? problem = null;
        VideoFile? file = null;
        VideoDecoder? decoder = null;
        try
        {
            if (VideoFile.PathOf(url, out problem) is { } path) file = VideoFile.Probe(path, out problem, cancel);
            if (file is not null)
            {
                decoder = new VideoDecoder(file);
                lock (_sync)
                {
                    if (cancel.IsCancellationRequested) { decoder.Dispose(); return; }
                    _pending = decoder;
                }
                if (!decoder.WaitForFrame(VideoFile.ProbeTimeout))
                    problem = $"Video \"{file.Path}\" cannot be decoded: {decoder.Error ?? "no picture came out"}";
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong off the frame loop ends this prepare with its reason.
            problem = $"Video \"{url}\" cannot be played: {e.Message}";
        }
        MainThread.Post(() => Prepared(generation, file, decoder, problem));
    }

    void Prepared(int generation, VideoFile? file, VideoDecoder? decoder, string? problem)
    {
        lock (_sync)
        {
            bool current = decoder is null || ReferenceEquals(_pending, decoder);
            if (decoder is not null && current) _pending = null;
            if (!current || generation != _generation || IsDestroyed)
            {
                if (current) decoder?.Dispose();
                return;
            }
        }
        _preparing = false;
        if (problem is not null || file is null || decoder is null)
        {
            decoder?.Dispose();
            Fail(problem ?? "Video cannot be prepared");
            return;
        }
        _file = file;
        _decoder = decoder;
        FrameCount = (ulong)file.FrameCount;
        FrameRate = (float)file.FrameRate;
        if (_pixels.Length != file.Width * file.Height * 4) _pixels = new byte[file.Width * file.Height * 4];
        if (_texture is null || _texture.Width != file.Width || _texture.Height != file.Height)
        {
            if (_texture is not null) Destroy(_texture);
            _texture = new RenderTexture(file.Width, file.Height, 0) { Name = System.IO.Path.GetFileName(file.Path) };
        }
        IsPrepared = true;
        RequestTrack(0);
        PrepareCompleted?.Invoke(this);
        if (_playWhenPrepared) { _playWhenPrepared = false; StartPlaying(); }
    }

    void Fail(string problem)
    {
        IsPlaying = false; IsPaused = false; _playWhenPrepared = false;
        EngineConsole.LogError(problem);
        ErrorReceived?.Invoke(this, problem);
    }

    public void Play()
    {
        if (IsPlaying) return;
        if (!IsPrepared) { _playWhenPrepared = true; Prepare(); return; }
        StartPlaying();
    }

    void StartPlaying()
    {
        bool resume = IsPaused && _decoder is not null;
        if (_decoder is null) Restart(_frame > 0 ? _frame : 0);
        IsPlaying = true;
        IsPaused = false;
        if (resume && _sound is { } s && s.Clip == _track) s.UnPause();
        else PlayTrackFrom(_decoder?.StartFrame ?? 0);
        Started?.Invoke(this);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPaused = true;
        IsPlaying = false;
        _sound?.Pause();
    }

    /// <summary>Decodes the sound track from a frame's time on, in the background (nothing without a track or a device).</summary>
    void RequestTrack(long fromFrame)
    {
        if (!PlaysSoundTrack || _file is not { HasAudio: true } file || !AudioMixer.IsAudible) return;
        if (_trackFrom == fromFrame) return; // decoded from there already, or on its way
        _trackCancel?.Cancel();
        var cancel = new CancellationTokenSource();
        _trackCancel = cancel;
        int generation = ++_trackGeneration;
        _track = null;
        _trackFrom = fromFrame;
        double at = fromFrame / file.FrameRate;
        Task.Run(() =>
        {
            AudioClip? clip = VideoSoundTrack.Extract(file, at, out string? problem, cancel.Token);
            MainThread.Post(() =>
            {
                if (generation != _trackGeneration || IsDestroyed) return;
                if (clip is null) { EngineConsole.LogWarning($"Video: {problem}"); return; }
                _track = clip;
                if (IsPlaying && _decoder?.StartFrame == fromFrame) StartTrack();
            });
        });
    }

    /// <summary>Plays the sound track from a frame: at once when it is decoded from there, else once it is.</summary>
    void PlayTrackFrom(long frame)
    {
        if (_trackFrom == frame && _track is not null) StartTrack();
        else RequestTrack(frame);
    }

    void StartTrack()
    {
        AudioSource? s = AudioTarget ?? _sound;
        if (s is null || s.IsDestroyed)
        {
            s = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
        }
        _sound = s;
        s.Loop = false;
        s.Clip = _track;
        s.Play();
    }

    /// <summary>Stops playing and decoding; the next Play starts from the first frame.</summary>
    public void Stop()
    {
        IsPlaying = false; IsPaused = false; _playWhenPrepared = false;
        _sound?.Stop();
        _decoder?.Dispose();
        _decoder = null;
        _frame = -1;
    }

    /// <summary>Moves to a frame (clamped to the clip); shown as soon as it is decoded, playing or not.</summary>
    void Seek(long frame)
    {
        if (_file is null) { _frame = frame; return; }
        frame = Math.Clamp(frame, 0, Math.Max(0, _file.FrameCount - 1));
        Restart(frame);
        _frame = frame;
        _showPending = true;
        _sound?.Stop();
        if (IsPlaying) PlayTrackFrom(frame);
    }

    void Restart(long frame)
    {
        _decoder?.Dispose();
        _decoder = null;
        _clock = 0;
        _endReported = false;
        if (_file is null) return;
        try { _decoder = new VideoDecoder(_file, frame); }
        catch (InvalidOperationException e) { Fail($"Video \"{_file.Path}\" cannot be played: {e.Message}"); }
    }

    /// <summary>Shows a frame: the frame-ready event fires when it is switched on.</summary>
    public void RaiseFrame(long frame)
    {
        _frame = frame;
        if (SendFrameReadyEvents) FrameReady?.Invoke(this, frame);
    }

    internal void RaisePrepareCompleted()
    {
        IsPrepared = true;
        PrepareCompleted?.Invoke(this);
    }

    protected internal override void Update()
    {
        VideoDecoder? d = _decoder;
        if (d is null || (!IsPlaying && !_showPending)) return;
        long target = d.StartFrame;
        if (IsPlaying)
        {
            _clock += Engine.Time.DeltaTime;
            target += (long)(_clock * FrameRate);
        }
        long got = d.TakeUpTo(target, ref _pixels);
        if (got >= 0)
        {
            _showPending = false;
            Upload();
            RaiseFrame(got);
        }
        if (IsPlaying && d.Finished && !_endReported) ReachedEnd(d);
    }

    void ReachedEnd(VideoDecoder d)
    {
        _endReported = true;
        if (d.Error is { } error && _frame + 1 < (long)FrameCount)
            EngineConsole.LogWarning($"Video \"{d.File.Path}\" ended at frame {_frame} of {FrameCount}: {error}");
        LoopPointReached?.Invoke(this);
        if (IsLooping && _decoder == d) { Restart(0); PlayTrackFrom(0); }
        else if (_decoder == d) { IsPlaying = false; d.Dispose(); _decoder = null; }
    }

    void Upload()
    {
        if (_texture is null || DrawPipeline.Backend is not { } dev) return;
        dev.UpdateTexture(RenderPipeline.TextureOf(dev, _texture), _pixels);
    }

    /// <summary>Back to nothing prepared: a prepare under way is cancelled and decoding ends.</summary>
    void Unprepare()
    {
        _generation++;
        _trackGeneration++;
        _trackCancel?.Cancel();
        lock (_sync)
        {
            _cancel?.Cancel();
            _pending?.Dispose();
            _pending = null;
        }
        _decoder?.Dispose();
        _decoder = null;
        _sound?.Stop();
        _file = null;
        _track = null;
        _trackFrom = -1;
        _preparing = _playWhenPrepared = _showPending = false;
        IsPrepared = IsPlaying = IsPaused = false;
        FrameCount = 0;
        FrameRate = 0;
        _frame = -1;
    }

    protected internal override void OnDestroy()
    {
        Unprepare();
        if (_texture is not null) Destroy(_texture);
    }
}
