/*
 * Prepares shared state as each screen wakes. The static _isFirstLoad picks the path: the first
 * pass creates the players, reads the music settings and builds the catalogue, then clears the
 * flag; later passes only re-read favourites from Store. A missing audio template is logged and
 * the rest still runs.
 */
using Wembo.Platform;

/// <summary>The bootstrap every screen carries: the first screen of a run creates the audio players,
/// restores the music settings and loads the catalogue; later screens refresh the favourites.</summary>
public class SceneSetup : VarMan
{
    public const string MusicTemplate = "Prefabs/AudioSources/Music Audio Source";
    public const string SfxTemplate = "Prefabs/AudioSources/SFX Audio Source";

    protected override void Awake()
    {
        if (_isFirstLoad)
        {
            if (mAudioSource == null || mAudioSource.IsDestroyed)
            {
                var template = Engine.Assets.Load<Node>(MusicTemplate);
                if (template != null)
                {
                    mAudioSource = Engine.Instantiate(template);
                    // SoundSlider finds the player by this exact name.
                    mAudioSource.Name = "Music Audio Source";
                    var player = mAudioSource.GetComponent<AudioSource>();
                    if (player != null)
                    {
                        player.Clip = Engine.Assets.Load<AudioClip>("Sounds/Music/BG");
                        player.Play();
                    }
                }
                else Log.Error($"Template '{MusicTemplate}' is missing: no background music.");
            }
            if (sfxAudioSource == null || sfxAudioSource.IsDestroyed)
            {
                var template = Engine.Assets.Load<Node>(SfxTemplate);
                if (template != null)
                {
                    sfxAudioSource = Engine.Instantiate(template);
                    // Button_PlaySound and GateOpener look this name up.
                    sfxAudioSource.Name = "SFX Audio Source";
                }
                else Log.Error($"Template '{SfxTemplate}' is missing: no sound effects.");
            }
            CheckMusic();
            LoadSigns();
            _isFirstLoad = false;
            return;
        }

        // Favourites are keyed by template name; a sign with no stored flag keeps its current
        // value.
        foreach (var s in Engine.Assets.LoadAll<Node>(SignsFolder))
            s.GetComponent<WemSign>()?.RestoreFavourite(Store, s.Name);
    }

    internal void CheckMusic()
    {
        var music = Store.GetString("_isMusicOn");
        if (music == "MusicTrue") _isMusicOn = true;
        else if (music != "") _isMusicOn = false;
        else ToggleMusic(true);

        var volume = Store.GetFloat("_musicVolume");
        // Zero stands for no saved volume, so 0.3 is used.
        _musicVolume = volume != 0 ? volume : 0.3f;
    }
}
