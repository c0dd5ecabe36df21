/*
 * Copies the music switch and volume from VarMan to the AudioSource on the same node, and turns
 * that shared switch off on entering a quiet screen. _wasOn remembers that it was on, so leaving
 * the quiet screens restores it. Both controllers mark their node as a survivor when they start.
 */
using Wembo.Platform;

/// <summary>Applies the music settings to the music player every frame, and silences the music on
/// the screens that play their own sound.</summary>
public class MusicController : Component
{
    public static readonly string[] QuietScreens = { "Signs", "Quiz", "Episode", "Teaser" };

    private AudioSource? _aSource;
    private bool _wasOn;
    private string _lastScene = "";
    private bool _seenFirstFrame;

    protected override void Start()
    {
        Node.MarkSurvivor();
        _aSource = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (_aSource != null)
        {
            if (VarMan._isMusicOn)
            {
                _aSource.Mute = false;
                _aSource.Volume = VarMan._musicVolume;
            }
            else _aSource.Mute = true;
        }

        // The source was already set above, so a switch changed below reaches it in the next
        // Update.
        var scene = Engine.ActiveScreenName;
        if (scene != _lastScene || !_seenFirstFrame)
        {
            _seenFirstFrame = true;
            bool quiet = IsQuiet(scene), wasQuiet = IsQuiet(_lastScene);
            // With music on, "Flashcards" to "Signs" sets _wasOn, "Signs" to "Quiz" takes neither
            // branch and keeps it, and "Quiz" to "Flashcards" turns the music on again.
            if (quiet && !wasQuiet)
            {
                if (VarMan._isMusicOn) { VarMan._isMusicOn = false; _wasOn = true; }
                else _wasOn = false;
            }
            else if (!quiet && _wasOn)
            {
                VarMan._isMusicOn = true;
                _wasOn = false;
            }
            _lastScene = scene;
        }
    }

    private static bool IsQuiet(string scene) => Array.IndexOf(QuietScreens, scene) >= 0;
}

/// <summary>Keeps the sound-effects player across screen changes.</summary>
public class SFXController : Component
{
    protected override void Start() => Node.MarkSurvivor();
}
