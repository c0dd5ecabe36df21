namespace Wembo.Platform;

/// <summary>
/// The components the frame draws with: world drawables, cameras and canvases. The lifecycle adds
/// them when they wake and takes them out when they are destroyed; the frame only filters by active.
/// </summary>
public sealed class DrawRegisters
{
    private readonly List<IWorldDrawable> _drawables = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Canvas> _canvases = new();

    /// <summary>Every awake world drawable, active or not, in waking order.</summary>
    public IReadOnlyList<IWorldDrawable> WorldDrawables => _drawables;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Bumped whenever a canvas comes or goes, so the layout knows to sort them again.</summary>
    public int CanvasVersion { get; private set; }

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras) if (c.IsMain && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    internal void Add(Component c)
    {
        if (c is IWorldDrawable d) _drawables.Add(d);
        if (c is Camera cam) _cameras.Add(cam);
        if (c is Canvas canvas) { _canvases.Add(canvas); CanvasVersion++; }
    }

    internal void Remove(Component c)
    {
        if (c is IWorldDrawable d) _drawables.Remove(d);
        if (c is Camera cam) _cameras.Remove(cam);
        if (c is Canvas canvas && _canvases.Remove(canvas)) CanvasVersion++;
    }
}
