using System.Runtime.InteropServices;
using OpenCvSharp;
using Wembo.Platform;

namespace Wembo.Desktop.Video;

/// <summary>
/// Films through OpenCV's built-in FFmpeg. Made by the services on the first film screen, so the
/// native library is loaded only then; where it is missing the constructor throws and the services
/// say the films are unavailable. Each film decodes on a thread of its own into a few frames ahead;
/// the main thread only copies the frame that is due.
/// </summary>
public sealed class OpenCvVideoBackend : IVideoBackend
{
    private readonly List<OpenCvVideoDecoder> _open = new();
    private readonly Log _log;
    private bool _disposed;

    /// <summary>The version of OpenCV in use.</summary>
    public string Version { get; }

    public OpenCvVideoBackend(Log log)
    {
        _log = log;
        // The first call into the native library: a missing library or one it links against throws here.
        Version = Cv2.GetVersionString() ?? "";
        _log.Info($"Films play through OpenCV {Version}.");
    }

    public IVideoDecoder Open(VideoSource source)
    {
        if (_disposed) return OpenCvVideoDecoder.Broken("The film player was shut down.");
        string? file = source.Clip?.FilePath;
        if (file == null && source.Url != null && UrlSource.TryParse(source.Url, out var kind, out var path, out _) && kind == UrlKind.File)
            file = path;
        if (file == null)
            return OpenCvVideoDecoder.Broken(source.Clip != null
                ? $"The film '{source.Clip.Path}' has no file."
                : $"Only films among the assets or on this computer can be played, not '{source.Url}'.");
        var verdict = FileChecks.Read(file, FileKind.Film, out _);
        if (!verdict.Ok) return OpenCvVideoDecoder.Broken($"The film file '{file}' was refused: {verdict.Refusal}.");
        var d = new OpenCvVideoDecoder(file, this);
        lock (_open) _open.Add(d);
        return d;
    }

    internal void Closed(OpenCvVideoDecoder d) { lock (_open) _open.Remove(d); }

    public void Dispose()
    {
        _disposed = true;
        OpenCvVideoDecoder[] open;
        lock (_open) open = _open.ToArray();
        foreach (var d in open) d.Dispose();
    }
}

/// <summary>One film: a decoding thread that reads ahead into a small queue, and seeks when the
/// frame asked for is not the next ones it has.</summary>
public sealed class OpenCvVideoDecoder : IVideoDecoder
{
    /// <summary>Frames decoded ahead of the one shown.</summary>
    public const int Ahead = 4;
    // A frame asked for this far past the queue is reached by a seek rather than by decoding through.
    private const int SeekBeyond = 12;
    // FFmpeg otherwise runs a decoding thread per core, each holding frames of its own (some 6 MB a
    // thread for 720p); two decode a 720p film many times faster than it plays.
    private const int DecodeThreads = 2;
    private const int CapPropNThreads = 70; // CAP_PROP_N_THREADS, not in OpenCvSharp's list

    private readonly string _file = "";
    private readonly OpenCvVideoBackend? _owner;
    private readonly object _gate = new();
    private readonly Queue<(long Index, byte[] Pixels)> _queue = new();
    private readonly Stack<byte[]> _spare = new();
    private readonly Thread? _thread;
    private volatile VideoDecoderState _state = VideoDecoderState.Preparing;
    private string _error = "";
    private VideoInfo _info;
    private long _next;           // the frame the capture reads next
    private long _seekTo = -1;    // a seek the main thread asked for
    private long _wanted;         // the frame the main thread wants now
    private bool _stop;

    /// <summary>Frames decoded and seeks made, for measurements.</summary>
    public long Decoded, Seeks;

    private OpenCvVideoDecoder(string error) { _error = error; _state = VideoDecoderState.Failed; }

    internal static OpenCvVideoDecoder Broken(string error) => new(error);

    internal OpenCvVideoDecoder(string file, OpenCvVideoBackend owner)
    {
        _file = file;
        _owner = owner;
        _thread = new Thread(Run) { IsBackground = true, Name = "Film decoder" };
        _thread.Start();
    }

    public VideoDecoderState State => _state;
    public string Error { get { lock (_gate) return _error; } }
    public VideoInfo Info { get { lock (_gate) return _info; } }

    public bool TryGetFrame(long index, byte[] rgba)
    {
        lock (_gate)
        {
            if (_state != VideoDecoderState.Ready || index < 0 || (ulong)index >= _info.FrameCount) return false;
            _wanted = index;
            // Frames before the one asked for are not shown any more.
            while (_queue.Count > 0 && _queue.Peek().Index < index) _spare.Push(_queue.Dequeue().Pixels);
            if (_queue.Count > 0 && _queue.Peek().Index == index)
            {
                var px = _queue.Peek().Pixels;
                Buffer.BlockCopy(px, 0, rgba, 0, Math.Min(px.Length, rgba.Length));
                Monitor.PulseAll(_gate);
                return true;
            }
            // Not in the queue: behind what is decoded, or far ahead of it.
            long last = _queue.Count > 0 ? _queue.Last().Index : _next - 1;
            bool coming = _seekTo < 0 ? index > last && index <= _next + SeekBeyond : index >= _seekTo && index <= _seekTo + SeekBeyond;
            if (!coming)
            {
                _seekTo = index;
                while (_queue.Count > 0) _spare.Push(_queue.Dequeue().Pixels);
            }
            Monitor.PulseAll(_gate);
            return false;
        }
    }

    private void Run()
    {
        VideoCapture? cap = null;
        try
        {
            cap = new VideoCapture(_file, VideoCaptureAPIs.FFMPEG, [CapPropNThreads, DecodeThreads]);
            if (!cap.IsOpened())
            {
                // An OpenCV that does not know the thread setting refuses the open; it decodes all the same.
                cap.Dispose();
                cap = new VideoCapture(_file, VideoCaptureAPIs.FFMPEG);
            }
            if (!cap.IsOpened()) { Fail($"OpenCV could not open the film '{_file}'."); return; }
            int w = cap.FrameWidth, h = cap.FrameHeight;
            double fps = cap.Fps;
            long count = (long)Math.Round(cap.Get(VideoCaptureProperties.FrameCount));
            if (w <= 0 || h <= 0 || fps <= 0 || count <= 0) { Fail($"The film '{_file}' has no pictures OpenCV can read ({w}x{h}, {count} frames at {fps})."); return; }
            lock (_gate)
            {
                _info = new VideoInfo(w, h, (ulong)count, fps);
                _state = VideoDecoderState.Ready;
            }
            Decode(cap, w, h, count);
        }
        catch (Exception e) when (e is OpenCVException or OpenCvSharpException or DllNotFoundException or SEHException or ExternalException or InvalidOperationException)
        {
            Fail($"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            cap?.Dispose();
        }
    }

    private void Decode(VideoCapture cap, int w, int h, long count)
    {
        using var bgr = new Mat();
        using var rgba = new Mat();
        // Made once: passing the Mat itself would wrap it in a new native array every frame, freed
        // only by a finalizer once a collection happens to run. (The output wrapper frees itself.)
        using var from = InputArray.Create(bgr);
        int bytes = w * h * 4;
        while (true)
        {
            byte[] target;
            long seek = -1;
            lock (_gate)
            {
                while (!_stop && _seekTo < 0 && (_queue.Count >= Ahead || _next >= count || _next > _wanted + Ahead + SeekBeyond))
                    Monitor.Wait(_gate);
                if (_stop) return;
                if (_seekTo >= 0)
                {
                    if (_seekTo != _next) seek = _seekTo;
                    _next = _seekTo;
                    _seekTo = -1;
                }
                target = _spare.Count > 0 ? _spare.Pop() : new byte[bytes];
            }
            // Outside the lock: the capture goes to the key frame before and decodes up to the frame.
            if (seek >= 0)
            {
                cap.Set(VideoCaptureProperties.PosFrames, seek);
                Interlocked.Increment(ref Seeks);
            }
            long index = _next;
            bool ok = cap.Read(bgr) && !bgr.Empty();
            if (ok)
            {
                Cv2.CvtColor(from, rgba, bgr.Channels() == 4 ? ColorConversionCodes.BGRA2RGBA : ColorConversionCodes.BGR2RGBA);
                Marshal.Copy(rgba.Data, target, 0, bytes);
            }
            lock (_gate)
            {
                if (_stop) return;
                if (_seekTo >= 0) { _spare.Push(target); continue; } // asked elsewhere meanwhile
                if (!ok)
                {
                    // Fewer frames than the container said: the film ends here.
                    _info = _info with { FrameCount = (ulong)Math.Max(1, index) };
                    _next = count = index;
                    _spare.Push(target);
                    continue;
                }
                _queue.Enqueue((index, target));
                _next = index + 1;
                Decoded++;
            }
        }
    }

    private void Fail(string why)
    {
        lock (_gate) { _error = why; _state = VideoDecoderState.Failed; }
    }

    public void Dispose()
    {
        lock (_gate) { _stop = true; Monitor.PulseAll(_gate); }
        _thread?.Join();
        _owner?.Closed(this);
    }
}
