namespace Wembo.Platform;

/// <summary>Frame time and running time, advanced by the frame loop.</summary>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;

    /// <summary>Seconds the current frame stands for (capped so a stall does not fling animations).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Seconds since the run started, at the start of this frame.</summary>
    public float Time { get; internal set; }
    public float FixedDeltaTime => FixedStep;
    public int FrameCount { get; internal set; }
    public float MaxDeltaTime { get; set; } = 0.1f;
}
