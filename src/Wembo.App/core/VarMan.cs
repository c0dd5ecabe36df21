using Wembo.Platform;

/// <summary>State that outlives screens: the sign catalogue, the two audio players, the voice
/// clips and the music settings. Everything is class-level.</summary>
public class VarMan : Singleton<VarMan>
{
    public const string SignsFolder = "Prefabs/Buttons/Signs";
    public const string CategoriesFolder = "Prefabs/Buttons/Categories";
    public const string LettersFolder = "Prefabs/Buttons/Letters";

    public static List<WemSign> sSign = new();
    public static List<Node> cList = new();
    public static List<Node> lList = new();
    public static Node? mAudioSource;
    public static Node? sfxAudioSource;
    public static AudioClip[]? resourceAudioClips;
    public static bool _isMusicOn = true;
    public static float _musicVolume = 0f;
    public static bool _isFirstLoad = true;

    /// <summary>Builds the catalogue from the sign templates and the stored favourites; later calls
    /// rebuild the sign list only.</summary>
    public static void LoadSigns()
    {
        var engine = Engine.Current;
        var store = engine.Store;
        if (sSign.Count == 0)
        {
            var signs = engine.Assets.LoadAll<Node>(SignsFolder);
            var categories = engine.Assets.LoadAll<Node>(CategoriesFolder);
            var letters = engine.Assets.LoadAll<Node>(LettersFolder);
            foreach (var s in signs)
            {
                var sign = s.GetComponent<WemSign>();
                if (sign == null) { WarnNoRecord(engine, s); continue; }
                sSign.Add(sign);
                sign.RestoreFavourite(store, s.Name);
            }
            cList.AddRange(categories);
            lList.AddRange(letters);
            return;
        }

        sSign = new List<WemSign>();
        foreach (var s in engine.Assets.LoadAll<Node>(SignsFolder))
        {
            var sign = s.GetComponent<WemSign>();
            if (sign == null) { WarnNoRecord(engine, s); continue; }
            sSign.Add(sign);
            if (sign.RestoreFavourite(store, s.Name))
                engine.Log.Info("name of sign " + sign.displayedName);
        }
    }

    // A template without its record cannot be listed; say which one and leave it out.
    private static void WarnNoRecord(Engine engine, Node template) =>
        engine.Log.Warning($"Sign template '{template.Name}' has no WemSign; it is left out of the catalogue.");

    public static void ToggleMusic(bool aIsOn)
    {
        _isMusicOn = aIsOn;
        Engine.Current.Store.SetString("_isMusicOn", "Music" + (aIsOn ? "True" : "False"));
    }

    /// <summary>Back to the state of a fresh run (tests start each case from it).</summary>
    internal static new void ResetClassState()
    {
        sSign = new();
        cList = new();
        lList = new();
        mAudioSource = null;
        sfxAudioSource = null;
        resourceAudioClips = null;
        _isMusicOn = true;
        _musicVolume = 0f;
        _isFirstLoad = true;
        Singleton<VarMan>.ResetClassState();
    }
}
