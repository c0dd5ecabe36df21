namespace Wembo.Platform;

public enum CameraState { Closed, Opening, Running, NoCamera, Failed }

/// <summary>One opened camera. The backend may grab on its own thread; these are read from the main
/// thread and answer at once. Having no camera is a state, never an exception.</summary>
public interface ICameraDevice : IDisposable
{
    CameraState State { get; }
    /// <summary>Why there is no picture (NoCamera, Failed); empty otherwise.</summary>
    string Reason { get; }
    /// <summary>Size of the frames delivered, known once Running.</summary>
    int Width { get; }
    int Height { get; }
    /// <summary>Number of the newest frame, counting from 1; 0 before the first.</summary>
    long FrameNumber { get; }

    /// <summary>Copies the newest frame as RGBA (Width × Height × 4) into <paramref name="rgba"/>,
    /// with its number and capture time in seconds; false when there is none yet.</summary>
    bool CopyLatest(byte[] rgba, out long frameNumber, out double timestamp);
}

/// <summary>Opens cameras (OpenCV on the desktop, <see cref="MemoryCameraBackend"/> in tests).</summary>
public interface ICameraBackend : IDisposable
{
    /// <summary>Starts opening camera <paramref name="index"/> at about the size asked for; never throws.</summary>
    ICameraDevice Open(int index, int width, int height);

    /// <summary>Plays a film as if it were a camera (a sample, a recording), looping; never throws.</summary>
    ICameraDevice OpenFile(string file, int width, int height) =>
        new MemoryCamera.Absent(CameraState.Failed, "This camera backend cannot play films.");
}

/// <summary>
/// A camera's picture on a node: open by index, the latest frame in <see cref="Texture"/> (shown by
/// <see cref="TargetImage"/>), its number and time, and the state. State changes are raised from
/// <c>Update</c>, on the main thread.
/// </summary>
public sealed class CameraFeed : Component
{
    private ICameraDevice? _device;
    private CameraState _announced = CameraState.Closed;

    public int Index { get; set; }
    /// <summary>A film to use instead of camera <see cref="Index"/>; null for the camera.</summary>
    public string? FilePath { get; set; }
    public int RequestedWidth { get; set; } = 640;
    public int RequestedHeight { get; set; } = 480;
    public bool OpenOnAwake { get; set; }
    public RawImage? TargetImage { get; set; }

    public CameraState State { get; private set; } = CameraState.Closed;
    public string Reason { get; private set; } = "";
    public Picture? Texture { get; private set; }
    public long FrameNumber { get; private set; }
    public double FrameTime { get; private set; }
    /// <summary>The open device, for a tracker to read frames from.</summary>
    public ICameraDevice? Device => _device;

    public event Action<CameraFeed>? StateChanged;

    public void Open()
    {
        if (_device != null) return;
        FrameNumber = 0;
        if (!Engine.Services.TryGet<ICameraBackend>(out var backend, out var why, Node)) { Set(CameraState.Failed, why); return; }
        try
        {
            _device = FilePath != null ? backend.OpenFile(FilePath, RequestedWidth, RequestedHeight) : backend.Open(Index, RequestedWidth, RequestedHeight);
            Set(_device.State, _device.Reason);
        }
        catch (Exception e) { Set(CameraState.Failed, $"{e.GetType().Name}: {e.Message}"); }
    }

    public void Close()
    {
        _device?.Dispose();
        _device = null;
        Set(CameraState.Closed, "");
    }

    private void Set(CameraState state, string reason)
    {
        if (State == state && Reason == reason) return;
        State = state;
        Reason = reason ?? "";
        if (state is CameraState.NoCamera or CameraState.Failed) Log.Warning($"Camera {Index}: {state}. {Reason}");
    }

    protected override void Awake()
    {
        if (OpenOnAwake) Open();
    }

    protected override void Update()
    {
        if (_device != null)
        {
            Set(_device.State, _device.Reason);
            if (State == CameraState.Running && _device.FrameNumber != FrameNumber) TakeFrame(_device);
        }
        if (_announced == State) return;
        _announced = State;
        try { StateChanged?.Invoke(this); }
        catch (Exception e) { Log.Error($"{e.GetType().Name} in a camera state handler on {Name}: {e.Message}"); }
    }

    private void TakeFrame(ICameraDevice d)
    {
        if (d.Width <= 0 || d.Height <= 0) return;
        if (Texture == null || Texture.Width != d.Width || Texture.Height != d.Height)
        {
            Texture = new Picture { Path = $"Camera/{Index}", Width = d.Width, Height = d.Height, Pixels = new byte[d.Width * d.Height * 4] };
            if (TargetImage != null) TargetImage.Texture = Texture;
        }
        if (!d.CopyLatest(Texture.Pixels!, out var n, out var t)) return;
        FrameNumber = n;
        FrameTime = t;
        Texture.Version++;
    }

    protected override void OnDestroy() => Close();
}

/// <summary>Cameras fed by the test, by index; any other index has no camera.</summary>
public sealed class MemoryCameraBackend(params MemoryCamera[] cameras) : ICameraBackend
{
    public bool IsDisposed { get; private set; }

    public ICameraDevice Open(int index, int width, int height)
    {
        if (IsDisposed) return new MemoryCamera.Absent(CameraState.Failed, "The camera backend was shut down.");
        if (index < 0 || index >= cameras.Length) return new MemoryCamera.Absent(CameraState.NoCamera, $"No camera at index {index}.");
        cameras[index].Start();
        return cameras[index];
    }

    public void Dispose()
    {
        IsDisposed = true;
        foreach (var c in cameras) c.Dispose();
    }
}

/// <summary>A camera whose frames the test hands in (from any thread).</summary>
public sealed class MemoryCamera(int width, int height) : ICameraDevice
{
    private readonly object _gate = new();
    private readonly byte[] _latest = new byte[width * height * 4];
    private long _number;
    private double _time;
    private volatile CameraState _state = CameraState.Closed;
    private string _reason = "";

    public CameraState State => _state;
    public string Reason { get { lock (_gate) return _reason; } }
    public int Width => width;
    public int Height => height;
    public long FrameNumber { get { lock (_gate) return _number; } }

    internal void Start() { lock (_gate) { _reason = ""; _state = CameraState.Running; } }

    /// <summary>A new frame, RGBA of this camera's size.</summary>
    public void Feed(byte[] rgba, double timestamp)
    {
        if (rgba.Length != _latest.Length) throw new ArgumentException($"A frame of this camera is {width}x{height} RGBA: {_latest.Length} bytes, not {rgba.Length}.");
        lock (_gate)
        {
            Buffer.BlockCopy(rgba, 0, _latest, 0, rgba.Length);
            _number++;
            _time = timestamp;
        }
    }

    public void Feed(Picture picture, double timestamp) =>
        Feed(picture.Pixels ?? throw new ArgumentException($"{picture} has no pixels in memory."), timestamp);

    /// <summary>The camera breaks (unplugged, taken by another program).</summary>
    public void Fail(string reason) { lock (_gate) { _reason = reason; _state = CameraState.Failed; } }

    public bool CopyLatest(byte[] rgba, out long frameNumber, out double timestamp)
    {
        lock (_gate)
        {
            frameNumber = _number;
            timestamp = _time;
            if (_number == 0 || _state != CameraState.Running) return false;
            Buffer.BlockCopy(_latest, 0, rgba, 0, Math.Min(rgba.Length, _latest.Length));
            return true;
        }
    }

    public void Dispose() { lock (_gate) _state = CameraState.Closed; }

    internal sealed class Absent(CameraState state, string reason) : ICameraDevice
    {
        public CameraState State => state;
        public string Reason => reason;
        public int Width => 0;
        public int Height => 0;
        public long FrameNumber => 0;
        public bool CopyLatest(byte[] rgba, out long frameNumber, out double timestamp) { frameNumber = 0; timestamp = 0; return false; }
        public void Dispose() { }
    }
}
