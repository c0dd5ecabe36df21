/*
 * Reads pictures from a camera or a film on one background thread per device and keeps the newest
 * one as RGBA bytes for a reader that polls. The backend opens devices and remembers them, so that
 * disposing it also stops their threads. A device starts its thread in its constructor, so opening
 * returns at once and success or failure shows later in State and Reason. The thread publishes
 * picture, size, number and time together under one lock, which CopyLatest and the properties take
 * too. Nothing is queued: a slow reader misses pictures and knows a new one by its number.
 */
using System.Diagnostics;
using OpenCvSharp;
using Wembo.Platform;

namespace Wembo.Desktop.Cards;

/// <summary>
/// Cameras through OpenCV's VideoCapture, each grabbed on a thread of its own. A film can stand in
/// for a camera (the sample, or <c>--camera FILE</c> for every camera): it plays at its own rate
/// and starts again at its end. No camera is a state (NoCamera), never an exception.
/// </summary>
public sealed class OpenCvCameraBackend : ICameraBackend
{
    private readonly string? _everyCamera;
    private readonly List<OpenCvCamera> _open = new();

    /// <param name="everyCamera">A film to play whichever camera is asked for (the command line's --camera).</param>
    public OpenCvCameraBackend(string? everyCamera = null)
    {
        _everyCamera = everyCamera;
        OpenCvProbe.Require();
    }

    public ICameraDevice Open(int index, int width, int height) =>
        _everyCamera != null ? OpenFile(_everyCamera, width, height) : Keep(new OpenCvCamera(index, null, width, height));

    /// <summary>
    /// The index -1 is never used to open anything, because Grab looks at the file first.
    /// </summary>
    public ICameraDevice OpenFile(string file, int width, int height) => Keep(new OpenCvCamera(-1, file, width, height));

    private OpenCvCamera Keep(OpenCvCamera c)
    {
        // Devices their owners have disposed are dropped here, so opening again and again does not
        // make the list grow.
        lock (_open) { _open.RemoveAll(x => x.State == CameraState.Closed); _open.Add(c); }
        return c;
    }

    public void Dispose()
    {
        OpenCvCamera[] all;
        // The list is emptied under the lock but the devices are disposed outside it, as each may
        // wait up to two seconds for its thread and Open would be held up meanwhile.
        lock (_open) { all = _open.ToArray(); _open.Clear(); }
        foreach (var c in all) c.Dispose();
    }
}

public sealed class OpenCvCamera : ICameraDevice
{
    /// <summary>
    /// Guards the reason, the picture, its size, number and time. _stop and _state are volatile
    /// instead and are read without it.
    /// </summary>
    private readonly object _gate = new();
    private readonly Thread _thread;
    private readonly int _index, _askW, _askH;
    private readonly string? _file;
    private volatile bool _stop;
    private volatile CameraState _state = CameraState.Opening;
    private string _reason = "";
    private byte[] _latest = Array.Empty<byte>();
    private int _w, _h;
    private long _number;
    private double _time;

    public OpenCvCamera(int index, string? file, int width, int height)
    {
        _index = index; _file = file; _askW = width; _askH = height;
        _thread = new Thread(Grab) { IsBackground = true, Name = file != null ? "Film camera" : $"Camera {index}" };
        _thread.Start();
    }

    public CameraState State => _state;
    public string Reason { get { lock (_gate) return _reason; } }
    public int Width { get { lock (_gate) return _w; } }
    public int Height { get { lock (_gate) return _h; } }
    public long FrameNumber { get { lock (_gate) return _number; } }

    /// <summary>
    /// Returns false and leaves the buffer untouched until the first picture. A buffer of another
    /// size gets only the bytes that fit, so the caller sizes it from Width * Height * 4.
    /// </summary>
    public bool CopyLatest(byte[] rgba, out long frameNumber, out double timestamp)
    {
        lock (_gate)
        {
            frameNumber = _number; timestamp = _time;
            if (_number == 0) return false;
            Buffer.BlockCopy(_latest, 0, rgba, 0, Math.Min(rgba.Length, _latest.Length));
            return true;
        }
    }

    /// <summary>
    /// The reason is written before the state, so whoever sees Failed or NoCamera finds its reason
    /// already there.
    /// </summary>
    private void Set(CameraState s, string reason) { lock (_gate) _reason = reason; _state = s; }

    private void Grab()
    {
        VideoCapture? cap = null;
        try
        {
            if (_file != null)
            {
                if (!File.Exists(_file)) { Set(CameraState.Failed, $"There is no film '{_file}'."); return; }
                cap = new VideoCapture(_file);
                if (!cap.IsOpened()) { Set(CameraState.Failed, $"The film '{_file}' could not be opened."); return; }
            }
            else
            {
                cap = new VideoCapture(_index);
                if (!cap.IsOpened()) { Set(CameraState.NoCamera, $"No camera answers at index {_index}."); return; }
                cap.Set(VideoCaptureProperties.FrameWidth, _askW);
                cap.Set(VideoCaptureProperties.FrameHeight, _askH);
            }
            // A rate outside 1 to 240, or one that is not a number, becomes 30; 25 stays 25.
            double fps = cap.Fps is > 1 and < 240 ? cap.Fps : 30;
            using var bgr = new Mat();
            using var rgba = new Mat();
            var clock = Stopwatch.StartNew();
            long shown = 0;
            int emptyInARow = 0;
            while (!_stop)
            {
                if (!cap.Read(bgr) || bgr.Empty())
                {
                    // A failed read of a film is taken for its end: it is rewound and read again.
                    // A good picture sets the count back to 0, so a film loops without limit,
                    // while one that gives nothing fails at the third empty read. A camera fails
                    // at the first.
                    if (_file != null && ++emptyInARow < 3) { cap.Set(VideoCaptureProperties.PosFrames, 0); continue; }
                    Set(CameraState.Failed, _file != null ? $"The film '{_file}' gives no pictures." : $"Camera {_index} stopped giving pictures.");
                    return;
                }
                emptyInARow = 0;
                Cv2.CvtColor(bgr, rgba, bgr.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
                int w = rgba.Cols, h = rgba.Rows;
                lock (_gate)
                {
                    if (_latest.Length != w * h * 4) _latest = new byte[w * h * 4];
                    System.Runtime.InteropServices.Marshal.Copy(rgba.Data, _latest, 0, _latest.Length);
                    _w = w; _h = h;
                    _number++;
                    _time = clock.Elapsed.TotalSeconds;
                }
                // Set after the picture is stored, so a reader that sees Running finds a size and
                // a number above 0.
                _state = CameraState.Running;
                shown++;
                if (_file != null)
                {
                    // A film plays at its own rate, as a camera would deliver it.
                    double due = shown / fps - clock.Elapsed.TotalSeconds;
                    // The due time counts from the start, not from the last picture, so small
                    // sleeping errors do not add up: at 25 a second picture 50 is due at 2.0 s,
                    // and at 1.97 s the thread sleeps 0.03 s. When late it does not sleep, and so
                    // catches up.
                    if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
                }
            }
        }
        catch (Exception e) when (e is OpenCVException or TypeInitializationException or DllNotFoundException)
        {
            Set(CameraState.Failed, $"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            cap?.Dispose();
            // Without a stop request the Failed or NoCamera state is left standing for the reader.
            if (_stop) _state = CameraState.Closed;
        }
    }

    public void Dispose()
    {
        _stop = true;
        // The thread frees the capture itself in Grab, after its last read; this only waits for
        // it, and not when called on that very thread.
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(2));
        _state = CameraState.Closed;
    }
}
