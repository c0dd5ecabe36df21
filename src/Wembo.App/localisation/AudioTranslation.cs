using Translation;
using Wembo.Platform;

/// <summary>Plays the clip of the current language.</summary>
public class AudioTranslation : Component, ITranslatable
{
    public class Translatable
    {
        public string language = "en-US";
        public AudioClip? translatable;
    }

    /// <summary>Playback volume, 0 to 1.</summary>
    public float volume = 1;
    public List<Translatable> items = new();

    protected override void Start() => volume = Clamp(volume);

    /// <summary>The clip of the first entry of the main engine's language, or none.</summary>
    public AudioClip? GetAudioClip()
    {
        var language = TranslationEngine.Instance?.Language;
        if (language == null || items == null) return null;
        foreach (var entry in items)
            if (entry != null && string.Equals(entry.language, language, StringComparison.Ordinal))
                return entry.translatable;
        return null;
    }

    /// <summary>Plays the current language's clip once over whatever the player on this object plays.</summary>
    public void Play()
    {
        var clip = GetAudioClip();
        if (clip == null) return;
        GetComponent<AudioSource>()?.PlayOneShot(clip, Clamp(volume));
    }

    /// <summary>Nothing to do: the clip is chosen at the moment of playing.</summary>
    public void Translate() { }

    private static float Clamp(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0, 1);
}
