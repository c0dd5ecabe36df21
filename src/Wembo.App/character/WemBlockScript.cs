/*
 * Plays a sign by name: it finds the voice clip for the current language, starts it after a delay,
 * moves the character's mouth for the same span and starts the matching animation. Awake must run
 * first, since it fills the clip list in VarMan that both lookups search. The two LangCheck
 * methods only work out a name, from the selected sign or the parent node, and pass it to
 * PlaySoundAndAnimation.
 */
using Wembo.Platform;

/// <summary>The one way to make Wembo sign: the animation at once, the voice after its delay.</summary>
public class WemBlockScript : Component
{
    public const string VoicesFolder = "Sounds/Signs";

    public AudioSource? audioSource;
    public Animator? animator;
    public AudioClipDelay audioClipDelay = new();

    /// <summary>Raised with the sign's name each time a sign starts with its voice.</summary>
    public event Action<string>? SignStarted;

    protected override void Awake()
    {
        Log.Info("Current Language is : " + TranslationEngine.Instance?.Language);
        audioClipDelay = new AudioClipDelay();
        VarMan.resourceAudioClips = Engine.Assets.LoadAll<AudioClip>(VoicesFolder).ToArray();
        audioSource = GetComponent<AudioSource>();
        animator ??= GetComponent<Animator>();
    }

    public static string Prefix(string? language) => language switch
    {
        "English" => "EN_",
        "French" => "FR_",
        "Spanish" => "SP_",
        _ => "EN_",
    };

    public void PlaySoundAndAnimation(string nameOfSign)
    {
        // GetDelay below receives only the prefix, so the sign's name has to be stored here before
        // that call.
        audioClipDelay.clipName = nameOfSign;
        // The "Signs" screen has its own language choice; elsewhere, with no TranslationEngine,
        // the language is null and Prefix falls back to "EN_".
        var language = Engine.ActiveScreenName == "Signs" ? KelvaneMultiLanguage.languageSelected : TranslationEngine.Instance?.Language;
        var prefix = Prefix(language);
        AudioClip? clip = null;
        foreach (var c in VarMan.resourceAudioClips ?? Array.Empty<AudioClip>())
            if (c.Name == prefix + nameOfSign) { clip = c; break; }
        // Without a clip the animation and SignStarted are skipped too; PlayOnlyAnimation needs no
        // clip.
        if (clip == null) return;
        if (audioSource != null)
        {
            audioSource.Clip = clip;
            float delay = audioClipDelay.GetDelay(prefix);
            audioSource.PlayDelayed(delay);
            GetComponent<Wembo.Character.WemboCharacter>()?.Speak(delay, clip.Length);
        }
        animator?.Play("Anim_" + nameOfSign, -1, 0);
        SignStarted?.Invoke(nameOfSign);
    }

    /// <summary>The voice clip of a sign in the language this screen speaks, or null.</summary>
    public AudioClip? VoiceOf(string nameOfSign)
    {
        var language = Engine.ActiveScreenName == "Signs" ? KelvaneMultiLanguage.languageSelected : TranslationEngine.Instance?.Language;
        var name = Prefix(language) + nameOfSign;
        foreach (var c in VarMan.resourceAudioClips ?? Array.Empty<AudioClip>())
            if (c.Name == name) return c;
        return null;
    }

    public void PlayOnlyAnimation(string nameOfSign) => animator?.Play("Anim_" + nameOfSign, -1, 0);

    public void SoundLangCheck()
    {
        var sel = SignSceneVars.SignSel;
        if (sel == null || sel.IsDestroyed) return;
        PlaySoundAndAnimation(sel.Node.Name);
    }

    public void FlashcardsSoundLangCheck()
    {
        if (Engine.ActiveScreenName != "Flashcards") return;
        var card = Node.Parent?.Name ?? "";
        // A parent named "ImageTarget_Cat" gives "Cat", so in French the clip sought is "FR_Cat"
        // and the animation "Anim_Cat".
        PlaySoundAndAnimation(card.Replace("ImageTarget_", "").Trim());
    }
}
