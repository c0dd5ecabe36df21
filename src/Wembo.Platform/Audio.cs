namespace Wembo.Platform;

public sealed class AudioClip : Asset
{
    private float? _length;
    public AudioClip() { }
    /// <summary>A clip of known length with no file (tests, generated sounds).</summary>
    public AudioClip(string path, float length) { Path = path; _length = length; }

    /// <summary>Length in seconds, read from the file's header (Ogg Vorbis or WAV).</summary>
    public float Length => _length ??= FilePath == null ? 0 : AudioProbe.Length(FilePath);
    public object? Handle { get; set; }
}

/// <summary>Where sound goes. The desktop plays through raylib; <see cref="SilentAudio"/> keeps time only.</summary>
public interface IAudioBackend
{
    /// <summary>False where no sound reaches a speaker.</summary>
    bool IsAudible { get; }
    IAudioVoice CreateVoice();
    void PlayOneShot(AudioClip clip, float volume);
    void Update(float deltaTime);
}

/// <summary>One playing stream of an audio player.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(AudioClip clip, float fromSeconds, bool loop);
    void Pause();
    void Resume();
    void Stop();
    void Seek(float seconds);
    float Position { get; }
    bool IsPlaying { get; }
    void SetVolume(float volume);
}

public readonly record struct AudioEvent(double Time, string Kind, string Clip, float Volume);

/// <summary>Audio that advances positions with the clock and records what would have been heard.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly List<SilentVoice> _voices = new();
    private readonly Func<double> _clock;
    public List<AudioEvent> Events { get; } = new();
    public bool IsAudible => false;

    public SilentAudio(Func<double>? clock = null) => _clock = clock ?? (() => 0);

    public IAudioVoice CreateVoice() { var v = new SilentVoice(this); _voices.Add(v); return v; }
    public void PlayOneShot(AudioClip clip, float volume) => Events.Add(new(_clock(), "oneshot", clip.Path, volume));
    public void Update(float dt) { for (int i = _voices.Count - 1; i >= 0; i--) if (i < _voices.Count) _voices[i].Advance(dt); }

    internal void Record(string kind, AudioClip clip, float volume) => Events.Add(new(_clock(), kind, clip.Path, volume));
    private void Remove(SilentVoice v) => _voices.Remove(v);

    private sealed class SilentVoice(SilentAudio owner) : IAudioVoice
    {
        private AudioClip? _clip;
        private bool _loop, _paused;
        public float Position { get; private set; }
        public bool IsPlaying { get; private set; }
        public float Volume { get; private set; } = 1;

        public void Play(AudioClip clip, float from, bool loop)
        {
            _clip = clip; _loop = loop; Position = from; IsPlaying = true; _paused = false;
            owner.Record("play", clip, Volume);
        }
        public void Pause() { if (IsPlaying) { _paused = true; IsPlaying = false; } }
        public void Resume() { if (_paused && _clip != null) { _paused = false; IsPlaying = true; } }
        public void Stop() { IsPlaying = false; _paused = false; Position = 0; }
        public void Seek(float s) => Position = Math.Max(0, s);
        public void SetVolume(float v) => Volume = v;
        public void Dispose() => owner.Remove(this);

        public void Advance(float dt)
        {
            if (!IsPlaying || _clip == null) return;
            Position += dt;
            var len = _clip.Length;
            if (len > 0 && Position >= len)
            {
                if (_loop) Position %= len;
                else { IsPlaying = false; Position = 0; }
            }
        }
    }
}

/// <summary>
/// An audio player on a node: a clip, play (now or after a delay), one-shots over what plays,
/// pause, stop, position, volume and mute.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private double _startAt = -1;
    private float _volume = 1;
    private bool _mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0, 1); Apply(); } }
    public bool Mute { get => _mute; set { _mute = value; Apply(); } }

    /// <summary>True while playing, and while waiting for a delayed start.</summary>
    public bool IsPlaying => _startAt >= 0 || (_voice?.IsPlaying ?? false);

    public float Position
    {
        get => _voice?.Position ?? 0;
        set => _voice?.Seek(value);
    }

    protected override void Awake()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    private IAudioVoice Voice => _voice ??= CreateVoice();

    private IAudioVoice CreateVoice()
    {
        var v = Engine.Audio.CreateVoice();
        v.SetVolume(_mute ? 0 : _volume);
        return v;
    }

    private void Apply() { if (_voice != null) _voice.SetVolume(_mute ? 0 : _volume); }

    public void Play()
    {
        _startAt = -1;
        if (Clip == null) return;
        Voice.Play(Clip, 0, Loop);
    }

    /// <summary>Starts the clip after <paramref name="delay"/> seconds; a new call replaces a pending one.</summary>
    public void PlayDelayed(float delay)
    {
        if (Clip == null) return;
        Voice.Stop();
        if (delay <= 0) { Play(); return; }
        _startAt = Engine.PreciseTime + delay;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip == null) return;
        Engine.Audio.PlayOneShot(clip, _mute ? 0 : _volume * volumeScale);
    }

    public void Pause() { _voice?.Pause(); }
    public void UnPause() { _voice?.Resume(); }
    public void Stop() { _startAt = -1; _voice?.Stop(); }

    protected override void Update()
    {
        if (_startAt >= 0 && Engine.PreciseTime >= _startAt - 1e-6)
        {
            _startAt = -1;
            if (Clip != null) Voice.Play(Clip, 0, Loop);
        }
    }

    protected override void OnDestroy()
    {
        _voice?.Stop();
        _voice?.Dispose();
        _voice = null;
    }
}

/// <summary>Reads the length of Ogg Vorbis and WAV files from their headers.</summary>
public static class AudioProbe
{
    public static float Length(string file)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length > 12 && bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F') return Wav(bytes);
            if (bytes.Length > 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S') return Ogg(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }

    private static float Wav(byte[] b)
    {
        // The same walk that clears a WAV file for the decoder: a hostile length cannot send it astray.
        try
        {
            var w = SoundCheck.Chunks(b);
            return (float)w.DataLength / w.BlockAlign / w.Rate;
        }
        catch (FileChecks.BadFile) { return 0; }
    }

    private static float Ogg(byte[] b)
    {
        // Sample rate from the Vorbis identification header, sample count from the last page's granule.
        int rate = 0;
        int id = IndexOf(b, "\u0001vorbis"u8, 0);
        if (id >= 0 && id + 16 <= b.Length) rate = BitConverter.ToInt32(b, id + 12);
        if (rate <= 0) return 0;
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] == 'O' && b[i + 1] == 'g' && b[i + 2] == 'g' && b[i + 3] == 'S')
            {
                long granule = BitConverter.ToInt64(b, i + 6);
                if (granule > 0) return (float)granule / rate;
            }
        }
        return 0;
    }

    private static int IndexOf(byte[] hay, ReadOnlySpan<byte> needle, int from)
    {
        var idx = hay.AsSpan(from).IndexOf(needle);
        return idx < 0 ? -1 : idx + from;
    }
}
