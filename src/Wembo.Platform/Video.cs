namespace Wembo.Platform;

/// <summary>A film among the assets. Its picture is decoded by a video backend; its sound track is a
/// separate audio clip, played by an <see cref="AudioSource"/> the player keeps in step.</summary>
public sealed class VideoClip : Asset
{
    public VideoClip() { }

    /// <summary>A film made in memory (tests, the synthetic backend): frames at a rate, of a size.</summary>
    public VideoClip(string path, ulong frameCount, double frameRate, int width = 64, int height = 36)
    {
        Path = path;
        FrameCount = frameCount;
        FrameRate = frameRate;
        Width = width;
        Height = height;
    }

    /// <summary>Known without decoding for films made in memory; 0 for files until a backend opens them.</summary>
    public ulong FrameCount { get; }
    public double FrameRate { get; }
    public int Width { get; }
    public int Height { get; }
}

/// <summary>What a player plays: a clip among the assets, or an address (http, https, file).</summary>
public readonly record struct VideoSource(VideoClip? Clip, string? Url)
{
    public string Location => Clip != null ? Clip.FilePath ?? Clip.Path : Url ?? "";
    public override string ToString() => Location;
}

public readonly record struct VideoInfo(int Width, int Height, ulong FrameCount, double FrameRate);

public enum VideoDecoderState { Preparing, Ready, Failed }

/// <summary>One open film. The backend may open and decode on its own threads; everything here is
/// called from the main thread and answers at once.</summary>
public interface IVideoDecoder : IDisposable
{
    VideoDecoderState State { get; }
    /// <summary>Why it failed; empty otherwise.</summary>
    string Error { get; }
    /// <summary>Size, frame count and rate, once <see cref="State"/> is Ready.</summary>
    VideoInfo Info { get; }

    /// <summary>Copies frame <paramref name="index"/> as RGBA (Width × Height × 4 bytes) into
    /// <paramref name="rgba"/> when it is decoded; otherwise asks for it and returns false, so the
    /// player shows the last picture until it arrives.</summary>
    bool TryGetFrame(long index, byte[] rgba);
}

/// <summary>Opens films (OpenCV on the desktop, <see cref="SyntheticVideoBackend"/> in tests).</summary>
public interface IVideoBackend : IDisposable
{
    /// <summary>Starts opening; never throws: a film that cannot be opened is a decoder in the Failed state.</summary>
    IVideoDecoder Open(VideoSource source);
}

/// <summary>
/// Plays a film on a node: prepare, play, pause, seek by time or frame, loop. The picture goes to a
/// <see cref="Texture"/> (shown by <see cref="TargetImage"/>), the sound track to <see cref="AudioTarget"/>,
/// which is started, paused and sought with the film. Events are raised from <c>Update</c>, so app
/// code only ever hears them on the main thread, whatever threads the backend decodes on.
/// </summary>
public sealed class VideoPlayer : Component
{
    // Sound that drifts further than this from the picture is sought back to it.
    private const double AudioDriftLimit = 0.2;
    // Smaller gaps than this are left alone: a sound clock read between mixing periods jitters by a few ms.
    private const double AudioFollowFrom = 0.015;

    private VideoClip? _clip;
    private string? _url;
    private IVideoDecoder? _decoder;
    private VideoInfo _info;
    private double _time;
    private long _shown = -1;
    private bool _playing, _wantPlay;
    private string? _pendingError;

    public VideoClip? Clip { get => _clip; set { if (_clip == value) return; _clip = value; Release(); } }
    /// <summary>An address to play instead of a clip: http, https, file, or "asset:" and a clip's path.</summary>
    public string? Url { get => _url; set { if (_url == value) return; _url = value; Release(); } }
    public bool PlayOnAwake { get; set; }
    public bool Loop { get; set; }
    public RawImage? TargetImage { get; set; }
    public AudioSource? AudioTarget { get; set; }

    /// <summary>The current picture, made when the film is prepared; RGBA pixels, version bumped per new frame.</summary>
    public Picture? Texture { get; private set; }

    public event Action<VideoPlayer>? PrepareCompleted;
    /// <summary>The end of the film was reached (each time round when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;

    public bool IsPrepared { get; private set; }
    public bool IsPlaying => _playing;
    /// <summary>The last error, empty when none.</summary>
    public string Error { get; private set; } = "";

    public VideoSource Source => new(_clip, _clip == null ? _url : null);
    public ulong FrameCount => _info.FrameCount;
    public double FrameRate => _info.FrameRate;
    public double Length => _info.FrameRate > 0 ? _info.FrameCount / _info.FrameRate : 0;

    /// <summary>Position in seconds; setting it seeks (kept within the film once it is prepared).</summary>
    public new double Time
    {
        get => _time;
        set
        {
            _time = IsPrepared ? Math.Clamp(value, 0, Length) : Math.Max(0, value);
            if (AudioTarget is { IsPlaying: true } a) a.Position = (float)_time;
        }
    }

    /// <summary>The frame shown at <see cref="Time"/>; once prepared, setting it seeks to that frame's start.</summary>
    public long Frame
    {
        get => FrameAt(_time);
        set { if (FrameRate > 0) Time = Math.Clamp(value, 0, (long)Math.Max(1, FrameCount) - 1) / FrameRate; }
    }

    private long FrameAt(double t)
    {
        if (FrameRate <= 0 || FrameCount == 0) return 0;
        // A hair of tolerance so a seek to a frame's start time lands on that frame.
        return Math.Clamp((long)Math.Floor(t * FrameRate + 1e-6), 0, (long)FrameCount - 1);
    }

    /// <summary>Opens the film; <see cref="PrepareCompleted"/> follows on a later frame.</summary>
    public void Prepare()
    {
        if (_decoder != null || _pendingError != null) return;
        var source = Source;
        if (source.Clip == null && string.IsNullOrEmpty(source.Url)) { _pendingError = "No film to play: set a clip or an address."; return; }
        if (source.Clip == null && UrlSource.TryParse(source.Url, out var kind, out var path, out _) && kind == UrlKind.Asset)
        {
            // "asset:Films/Intro" is a clip among the assets, opened as the clip itself.
            if (Engine.Assets.Load<VideoClip>(path) is not { } clip) { _pendingError = $"There is no film '{path}' among the assets."; return; }
            source = new VideoSource(clip, null);
        }
        if (!Engine.Services.TryGet<IVideoBackend>(out var backend, out var reason, Node)) { _pendingError = reason; return; }
        try { _decoder = backend.Open(source); }
        catch (Exception e) { _pendingError = $"{e.GetType().Name}: {e.Message}"; }
    }

    /// <summary>Plays from where it stands (from the start after the end); prepares first if needed.</summary>
    public void Play()
    {
        _wantPlay = true;
        if (!IsPrepared) { Prepare(); return; }
        StartPlaying();
    }

    public void Pause()
    {
        _wantPlay = false;
        if (!_playing) return;
        _playing = false;
        AudioTarget?.Pause();
    }

    /// <summary>Pauses and goes back to the start.</summary>
    public void Stop()
    {
        Pause();
        AudioTarget?.Stop();
        _time = 0;
    }

    private void StartPlaying()
    {
        if (_time >= Length - 1e-9) _time = 0;
        _playing = true;
        StartAudio();
    }

    private void StartAudio()
    {
        if (AudioTarget is not { IsDestroyed: false, Clip: { } clip } a) return;
        if (clip.Length > 0 && _time >= clip.Length) return; // the sound track is shorter than the picture
        a.Play();
        a.Position = (float)_time;
    }

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected override void Update()
    {
        if (_pendingError != null) { Fail(_pendingError); return; }
        if (_decoder == null) return;
        if (_decoder.State == VideoDecoderState.Failed) { Fail(_decoder.Error); return; }
        if (!IsPrepared)
        {
            if (_decoder.State != VideoDecoderState.Ready) return;
            BecomePrepared();
            if (_decoder == null) return; // a handler changed the source
        }
        else if (_playing) Advance(Engine.Time.DeltaTime);
        ShowFrame();
    }

    private void BecomePrepared()
    {
        var info = _decoder!.Info;
        if (info.Width <= 0 || info.Height <= 0 || info.FrameRate <= 0 || info.FrameCount == 0)
        {
            Fail($"The film has no pictures to show ({info.Width}x{info.Height}, {info.FrameCount} frames at {info.FrameRate} a second).");
            return;
        }
        _info = info;
        if (Texture == null || Texture.Width != info.Width || Texture.Height != info.Height)
        {
            Texture?.ReleaseHandle();
            Texture = new Picture { Path = "Video/" + Source.Location, Width = info.Width, Height = info.Height, Pixels = new byte[info.Width * info.Height * 4] };
        }
        _shown = -1;
        IsPrepared = true;
        _time = Math.Clamp(_time, 0, Length);
        if (TargetImage != null) TargetImage.Texture = Texture;
        if (_wantPlay) StartPlaying();
        Raise(PrepareCompleted);
    }

    private void Advance(double dt)
    {
        _time += dt;
        if (_time < Length)
        {
            KeepAudioInStep();
            return;
        }
        if (Loop)
        {
            _time %= Length;
            AudioTarget?.Stop();
            StartAudio();
        }
        else
        {
            _time = Length;
            _playing = _wantPlay = false;
            AudioTarget?.Stop();
        }
        Raise(LoopPointReached);
    }

    private void KeepAudioInStep()
    {
        if (AudioTarget is not { IsDestroyed: false } a || a.Clip == null) return;
        if (!a.IsPlaying) return;
        double d = a.Position - _time;
        if (Math.Abs(d) > AudioDriftLimit) a.Position = (float)_time;
        // Within that, the sound's clock leads: the picture closes half the gap each frame, so it
        // stays within a frame of what is heard however the frame clock and the sound card differ.
        else if (Math.Abs(d) > AudioFollowFrom) _time = Math.Clamp(_time + d / 2, 0, Length);
    }

    private void ShowFrame()
    {
        if (_decoder == null || Texture?.Pixels == null) return;
        long f = Frame;
        if (f == _shown || !_decoder.TryGetFrame(f, Texture.Pixels)) return;
        _shown = f;
        Texture.Version++;
    }

    private void Fail(string error)
    {
        _pendingError = null;
        Error = error;
        ReleaseDecoder();
        Log.Warning($"Film '{Source.Location}' can't be played: {error}");
        var handlers = ErrorReceived;
        if (handlers == null) return;
        try { handlers(this, error); }
        catch (Exception e) { Log.Error($"{e.GetType().Name} in a film error handler on {Name}: {e.Message}"); }
    }

    private void Raise(Action<VideoPlayer>? handlers)
    {
        if (handlers == null) return;
        // A faulty handler must not stop the film.
        try { handlers(this); }
        catch (Exception e) { Log.Error($"{e.GetType().Name} in a film event handler on {Name}: {e.Message}\n{e.StackTrace}"); }
    }

    /// <summary>Forgets the open film (a new source); the last picture stays until the next is prepared.</summary>
    private void Release()
    {
        if (_playing) AudioTarget?.Stop();
        ReleaseDecoder();
        _pendingError = null;
        _time = 0;
        _wantPlay = false;
    }

    private void ReleaseDecoder()
    {
        _decoder?.Dispose();
        _decoder = null;
        IsPrepared = _playing = false;
        _shown = -1;
        _info = default;
    }

    protected override void OnDisable() => Pause();

    protected override void OnDestroy()
    {
        if (_playing && AudioTarget is { IsDestroyed: false } a) a.Stop();
        ReleaseDecoder();
        // The film's texture is a whole frame of video memory; a screen opened again makes its own.
        Texture?.ReleaseHandle();
    }
}

/// <summary>
/// A video backend that makes its films up: a clip made in memory (<see cref="VideoClip"/> with a
/// frame count and rate) or an address added to <see cref="Films"/>. Every pixel of frame n holds n
/// in its red, green and blue bytes (<see cref="FrameNumberOf"/> reads it back). With
/// <see cref="Threaded"/> it opens and decodes on a thread of its own, as the real one does.
/// </summary>
public sealed class SyntheticVideoBackend : IVideoBackend
{
    private readonly List<IVideoDecoder> _open = new();

    public Dictionary<string, VideoInfo> Films { get; } = new(StringComparer.Ordinal);
    public bool Threaded { get; init; }
    public bool IsDisposed { get; private set; }
    public int OpenCount { get { lock (_open) return _open.Count; } }

    public IVideoDecoder Open(VideoSource source)
    {
        if (IsDisposed) return new Broken("The video backend was shut down.");
        VideoInfo info;
        if (source.Clip is { } clip)
        {
            if (clip.FrameCount == 0) return new Broken($"'{clip.Path}' is not a film made in memory; this backend decodes no files.");
            info = new VideoInfo(clip.Width, clip.Height, clip.FrameCount, clip.FrameRate);
        }
        else if (!UrlSource.TryParse(source.Url, out _, out _, out var why)) return new Broken(why);
        else if (!Films.TryGetValue(source.Url!, out info)) return new Broken($"No film at '{source.Url}'.");
        IVideoDecoder d = Threaded ? new ThreadedDecoder(info, this) : new Immediate(info);
        lock (_open) _open.Add(d);
        return d;
    }

    internal void Closed(IVideoDecoder d) { lock (_open) _open.Remove(d); }

    public void Dispose()
    {
        IsDisposed = true;
        IVideoDecoder[] open;
        lock (_open) open = _open.ToArray();
        foreach (var d in open) d.Dispose();
    }

    /// <summary>The frame number a synthetic picture carries.</summary>
    public static long FrameNumberOf(byte[] rgba) => rgba[0] | ((long)rgba[1] << 8) | ((long)rgba[2] << 16);

    internal static void Paint(long frame, byte[] rgba)
    {
        byte r = (byte)frame, g = (byte)(frame >> 8), b = (byte)(frame >> 16);
        for (int i = 0; i + 3 < rgba.Length; i += 4) { rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255; }
    }

    private sealed class Broken(string error) : IVideoDecoder
    {
        public VideoDecoderState State => VideoDecoderState.Failed;
        public string Error => error;
        public VideoInfo Info => default;
        public bool TryGetFrame(long index, byte[] rgba) => false;
        public void Dispose() { }
    }

    private sealed class Immediate(VideoInfo info) : IVideoDecoder
    {
        public VideoDecoderState State => VideoDecoderState.Ready;
        public string Error => "";
        public VideoInfo Info => info;
        public bool TryGetFrame(long index, byte[] rgba)
        {
            if (index < 0 || (ulong)index >= info.FrameCount) return false;
            Paint(index, rgba);
            return true;
        }
        public void Dispose() { }
    }

    /// <summary>Opens and decodes on its own thread, one frame ahead of what was asked.</summary>
    private sealed class ThreadedDecoder : IVideoDecoder
    {
        private readonly VideoInfo _info;
        private readonly SyntheticVideoBackend _owner;
        private readonly object _gate = new();
        private readonly byte[] _buffer;
        private readonly Thread _thread;
        private long _decoded = -1, _wanted = 0;
        private volatile VideoDecoderState _state = VideoDecoderState.Preparing;
        private bool _stop;

        public ThreadedDecoder(VideoInfo info, SyntheticVideoBackend owner)
        {
            _info = info;
            _owner = owner;
            _buffer = new byte[info.Width * info.Height * 4];
            _thread = new Thread(Run) { IsBackground = true, Name = "Synthetic video decoder" };
            _thread.Start();
        }

        public VideoDecoderState State => _state;
        public string Error => "";
        public VideoInfo Info => _info;

        public bool TryGetFrame(long index, byte[] rgba)
        {
            lock (_gate)
            {
                if (_decoded == index) { Buffer.BlockCopy(_buffer, 0, rgba, 0, Math.Min(rgba.Length, _buffer.Length)); return true; }
                _wanted = index;
                Monitor.PulseAll(_gate);
                return false;
            }
        }

        private void Run()
        {
            lock (_gate)
            {
                _state = VideoDecoderState.Ready;
                while (!_stop)
                {
                    if (_wanted != _decoded && _wanted >= 0 && (ulong)_wanted < _info.FrameCount)
                    {
                        Paint(_wanted, _buffer);
                        _decoded = _wanted;
                    }
                    Monitor.Wait(_gate);
                }
            }
        }

        public void Dispose()
        {
            lock (_gate) { _stop = true; Monitor.PulseAll(_gate); }
            _thread.Join();
            _owner.Closed(this);
        }
    }
}
