using System.Globalization;
using Wembo.Platform;

/// <summary>
/// A button that opens a parents' question (or the word for grown-ups before it). After a wrong
/// answer it rests for <see cref="GateQuestion.RestSeconds"/>: it looks washed out with the seconds
/// left on it, and a tap only wobbles it with a soft sound; the question stays shut.
/// </summary>
public class GateOpener : Component
{
    /// <summary>What a tap opens when the gates are not resting.</summary>
    public Node? window;
    /// <summary>Shown while resting: a frost over the button and the seconds left.</summary>
    public Node? rest;
    public Text? countdown;
    /// <summary>The parts that wobble.</summary>
    public Node[] wobbling = Array.Empty<Node>();
    public AudioClip? notNow;
    public float notNowVolume = 0.35f;

    private Routine? _wobble;
    private System.Numerics.Vector2[] _start = Array.Empty<System.Numerics.Vector2>();
    private int _shownSeconds = -1;

    public bool IsResting => GateQuestion.IsResting(Engine);

    public void Open()
    {
        if (!IsResting)
        {
            window?.SetActive(true);
            return;
        }
        Log.Info($"The parents' question rests {Seconds()} s more.");
        if (notNow != null) Engine.Find("SFX Audio Source")?.GetComponent<AudioSource>()?.PlayOneShot(notNow, notNowVolume);
        if (_wobble is { IsDone: false }) return;
        _wobble = StartRoutine(Wobble());
    }

    private int Seconds() => (int)MathF.Ceiling(GateQuestion.RestLeft(Engine));

    protected override void Update()
    {
        bool resting = IsResting;
        if (rest != null && rest.ActiveSelf != resting) rest.SetActive(resting);
        if (!resting || countdown == null || Seconds() == _shownSeconds) return;
        _shownSeconds = Seconds();
        countdown.Value = _shownSeconds.ToString(CultureInfo.InvariantCulture);
    }

    // A short shake from side to side that dies away, like a head saying no.
    private IEnumerator<object?> Wobble()
    {
        _start = wobbling.Select(n => n.Rect?.AnchoredPosition ?? default).ToArray();
        const float length = 0.45f;
        for (float t = 0; t < length; t += Time.DeltaTime)
        {
            float dx = 22 * MathF.Sin(t * 40) * (1 - t / length);
            for (int i = 0; i < wobbling.Length; i++)
                if (wobbling[i].Rect is { } r) r.AnchoredPosition = _start[i] with { X = _start[i].X + dx };
            yield return null;
        }
        PutBack();
    }

    private void PutBack()
    {
        for (int i = 0; i < wobbling.Length && i < _start.Length; i++)
            if (wobbling[i].Rect is { } r) r.AnchoredPosition = _start[i];
    }

    protected override void OnDisable()
    {
        // A wobble cut short by leaving the screen leaves nothing moved.
        if (_wobble is not { IsDone: false }) return;
        StopRoutine(_wobble);
        PutBack();
    }
}
