/*
 * Plays clips along two routes over one raylib audio device. Open yields this backend when the
 * device is ready and a SilentAudio otherwise. Long clips go through a Voice, which streams from a
 * native copy of the file and needs Update called regularly, since that call refills its buffers.
 * One-shots come from a cache keyed by file path, and Update also clears away their finished
 * aliases. Dispose releases voices, aliases and sounds before it closes the device.
 */
using Raylib_cs;
using Wembo.Platform;
using Rl = Raylib_cs.Raylib;

namespace Wembo.Desktop;

/// <summary>
/// Sound through raylib: each audio player streams its clip; one-shots are loaded once and played
/// on aliases so they can overlap. Where no device exists raylib plays into a silent output.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly List<Voice> _voices = new();
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly List<Sound> _aliases = new();
    private readonly Log _log;

    public bool IsAudible { get; }

    private RaylibAudio(Log log, bool audible) { _log = log; IsAudible = audible; }

    /// <summary>Opens the sound device; falls back to silent audio with a warning if that fails.</summary>
    public static IAudioBackend Open(Log log)
    {
        try
        {
            AlsaQuiet.Install(); // without a sound card libasound would print dozens of lines
            Rl.InitAudioDevice();
            if (Rl.IsAudioDeviceReady()) return new RaylibAudio(log, true);
            log.Warning("No sound device could be opened; the app runs silent.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"The sound library is missing ({e.Message}); the app runs silent.");
        }
        return new SilentAudio();
    }

    public IAudioVoice CreateVoice() { var v = new Voice(this); _voices.Add(v); return v; }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (clip.FilePath == null) return;
        // A failed load is cached too, as a sound with no frames, so a bad file is read and warned
        // about once.
        if (!_sounds.TryGetValue(clip.FilePath, out var s))
        {
            s = NativeFiles.LoadSound(clip.FilePath, _log);
            if (s.FrameCount == 0) _log.Warning($"Sound '{clip.Path}' could not be loaded.");
            _sounds[clip.FilePath] = s;
        }
        if (s.FrameCount == 0) return;
        var play = s;
        // Playing a sound again would restart it. Of three quick plays of one clip, the first uses
        // the cached sound and the next two get an alias each.
        if (Rl.IsSoundPlaying(s))
        {
            play = Rl.LoadSoundAlias(s);
            _aliases.Add(play);
        }
        Rl.SetSoundVolume(play, volume);
        Rl.PlaySound(play);
    }

    public void Update(float dt)
    {
        foreach (var v in _voices) v.Feed();
        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (int i = _aliases.Count - 1; i >= 0; i--)
            if (!Rl.IsSoundPlaying(_aliases[i])) { Rl.UnloadSoundAlias(_aliases[i]); _aliases.RemoveAt(i); }
    }

    public void Dispose()
    {
        // Voice.Dispose removes itself from _voices, so the loop needs a copy.
        foreach (var v in _voices.ToArray()) v.Dispose();
        // Aliases share the sample data of their source sound, so they go before the sounds do.
        foreach (var a in _aliases) Rl.UnloadSoundAlias(a);
        foreach (var s in _sounds.Values) if (s.FrameCount > 0) Rl.UnloadSound(s);
        _aliases.Clear();
        _sounds.Clear();
        if (IsAudible) Rl.CloseAudioDevice();
    }

    private sealed class Voice(RaylibAudio owner) : IAudioVoice
    {
        private Music _music;
        private nint _memory; // the file's bytes, which the decoder reads while it plays
        private string? _file;
        private bool _loaded, _paused;
        private float _volume = 1;

        public void Play(AudioClip clip, float from, bool loop)
        {
            if (clip.FilePath == null) return;
            // The same file keeps its open stream and is only restarted. After a failed load _file
            // stays null, so the next Play tries the file again.
            if (_file != clip.FilePath)
            {
                Unload();
                _music = NativeFiles.LoadMusic(clip.FilePath, out _memory, out var refusal);
                _loaded = _music.FrameCount > 0;
                if (!_loaded) { owner._log.Warning($"Sound '{clip.Path}' could not be loaded{(refusal != null ? ": " + refusal : "")}."); return; }
                _file = clip.FilePath;
            }
            if (!_loaded) return;
            _music.Looping = loop;
            // Stopping rewinds the stream, so a replay starts from the beginning instead of
            // carrying on.
            Rl.StopMusicStream(_music);
            Rl.SetMusicVolume(_music, _volume);
            Rl.PlayMusicStream(_music);
            if (from > 0) Rl.SeekMusicStream(_music, from);
            _paused = false;
        }

        /// <summary>
        /// _paused is set only if the voice was really playing, so Resume cannot start one that was
        /// stopped or had ended.
        /// </summary>
        public void Pause() { if (_loaded && IsPlaying) { Rl.PauseMusicStream(_music); _paused = true; } }
        public void Resume() { if (_loaded && _paused) { Rl.ResumeMusicStream(_music); _paused = false; } }
        public void Stop() { if (_loaded) Rl.StopMusicStream(_music); _paused = false; }
        public void Seek(float s) { if (_loaded) Rl.SeekMusicStream(_music, Math.Max(0, s)); }
        public float Position => _loaded ? Rl.GetMusicTimePlayed(_music) : 0;
        public bool IsPlaying => _loaded && Rl.IsMusicStreamPlaying(_music);
        /// <summary>
        /// The volume is kept even with nothing loaded; Play applies it to the stream.
        /// </summary>
        public void SetVolume(float v) { _volume = v; if (_loaded) Rl.SetMusicVolume(_music, v); }
        public void Feed() { if (_loaded && IsPlaying) Rl.UpdateMusicStream(_music); }

        private void Unload()
        {
            // The stream must stop before its memory is freed, because the decoder reads from it.
            if (_loaded) { Rl.StopMusicStream(_music); NativeFiles.UnloadMusic(_music, _memory); _memory = 0; }
            _loaded = false;
            _file = null;
        }

        public void Dispose() { Unload(); owner._voices.Remove(this); }
    }
}
