/*
 * Runs the options screen: the music switch and volume, the icon menu, click sounds, pop-ups,
 * scrolling credits and a text mirror. The music parts never call each other; they meet in the
 * static fields of VarMan, which the switch and the slider write and the music icon reads every
 * frame. The audio players are found by node name, so those names must match the ones SceneSetup
 * gives them. The window and pop-up components only switch nodes on or off, and skip a node that
 * is not set.
 */
using Wembo.Platform;

/// <summary>The options screen's music switch and its two windows.</summary>
public class OptionsMenu : Component
{
    public Node? creditsWindow;
    public Node? termsOfUseWindow;

    /// <summary>
    /// ToggleMusic also stores the new state, as "MusicTrue" or "MusicFalse", which CheckMusic
    /// reads on the next run.
    /// </summary>
    public void SoundToggle() => VarMan.ToggleMusic(!VarMan._isMusicOn);
    public void Credits() => creditsWindow?.SetActive(true);
    public void TermsOfUse() => termsOfUseWindow?.SetActive(true);

    public void CloseWindow()
    {
        creditsWindow?.SetActive(false);
        termsOfUseWindow?.SetActive(false);
    }
}

/// <summary>The music volume slider; stores the volume only when it changes.</summary>
public class SoundSlider : Component
{
    public Slider? slider;
    public Node? musicAudioSource;
    public AudioSource? audioSource;
    /// <summary>
    /// Starts at 0, so the first Update with the music on writes the volume once even if nobody has
    /// moved the slider.
    /// </summary>
    public float _prevVol;

    protected override void Start()
    {
        musicAudioSource = Engine.Find("Music Audio Source");
        audioSource = musicAudioSource?.GetComponent<AudioSource>();
        slider = GetComponent<Slider>();
        if (slider != null && audioSource != null) slider.Value = audioSource.Volume;
    }

    protected override void Update()
    {
        if (slider == null) return;
        if (!VarMan._isMusicOn)
        {
            slider.Value = 0;
            return;
        }
        var v = slider.Value;
        // Sliding to zero switches the music off and resets the volume to 0.3. Zero is therefore
        // never stored here, which matters because CheckMusic takes 0 to mean that no volume was
        // saved.
        if (v == 0)
        {
            VarMan._isMusicOn = false;
            VarMan._musicVolume = 0.3f;
        }
        else VarMan._musicVolume = v;
        if (VarMan._musicVolume != _prevVol) Store.SetFloat("_musicVolume", VarMan._musicVolume);
        _prevVol = VarMan._musicVolume;
    }

    /// <summary>
    /// Has to run after the music flag flips and before the next Update. Switching off at 0.6 keeps
    /// 0.6 in VarMan and drops the slider to 0; switching on puts 0.6 back. Were the slider still
    /// at 0 with the music on, Update would switch the music off again.
    /// </summary>
    public void SliderValue()
    {
        if (slider == null) return;
        if (!VarMan._isMusicOn)
        {
            VarMan._musicVolume = slider.Value;
            slider.Value = 0;
        }
        else slider.Value = VarMan._musicVolume;
    }
}

/// <summary>The collapsible icon menu (options, language, home).</summary>
public class ItemMenu : Component
{
    public string scene = "";
    public Node? options;
    public Node? language;
    public Node? home;
    public bool isVisible;

    protected override void Start() => scene = Engine.ActiveScreenName;

    public void ToggleIcons() => Icons(!isVisible);

    /// <summary>
    /// Leaves out the icon of the screen already showing: on "Home" the home icon is not touched.
    /// The state is recorded at the end for ToggleIcons to invert.
    /// </summary>
    public void Icons(bool aVisible)
    {
        if (language != null)
        {
            language.SetActive(aVisible);
            if (language.ChildCount > 0) language.GetChild(0).SetActive(aVisible);
        }
        if (scene != "Options") options?.SetActive(aVisible);
        if (scene != "Home") home?.SetActive(aVisible);
        isVisible = aVisible;
    }
}

/// <summary>The music icon, and the click sounds of buttons.</summary>
public class Button_PlaySound : Component
{
    public Node? _onGO;
    public Node? _offGO;
    public SignSceneVars? _sScene;
    public AudioSource? _aSource;

    protected override void Update()
    {
        // Retried each frame until the player exists, then kept.
        if (_aSource == null) _aSource = Engine.Find("SFX Audio Source")?.GetComponent<AudioSource>();
        if (_onGO != null && _offGO != null)
        {
            _onGO.SetActive(VarMan._isMusicOn);
            _offGO.SetActive(!VarMan._isMusicOn);
        }
    }

    public void PlaySound(AudioClip aClip)
    {
        _aSource = Engine.Find("SFX Audio Source")?.GetComponent<AudioSource>();
        _aSource?.PlayOneShot(aClip);
    }

    /// <summary>As <see cref="PlaySound"/>, but silent while the sign browser is busy moving.</summary>
    public void SignsTabPlaySound(AudioClip aClip)
    {
        // A null _sScene, or one that does not implement IBrowserState, fails the pattern and the
        // sound plays.
        if (_sScene is IBrowserState { IsWaiting: true }) return;
        PlaySound(aClip);
    }
}

/// <summary>The sign browser's state as the click sounds see it.</summary>
public interface IBrowserState
{
    bool IsWaiting { get; }
}

/// <summary>Shows or hides one window.</summary>
public class WindowActiveState : Component
{
    public Node? thisGO;
    public void SetWindowActiveState(bool _OpenOrCloseWindow) => thisGO?.SetActive(_OpenOrCloseWindow);
}

/// <summary>Two pop-ups shown one after the other.</summary>
public class RemovePopUp : Component
{
    public Node? _FirstpopUp;
    public Node? _SecondpopUp;

    /// <summary>
    /// Closing the first pop-up is what opens the second.
    /// </summary>
    public void RemoveFirstPopup()
    {
        _FirstpopUp?.SetActive(false);
        _SecondpopUp?.SetActive(true);
    }

    public void RemoveSecondPopup() => _SecondpopUp?.SetActive(false);
}

/// <summary>Scrolls the credits by itself; a finger on the screen holds them.</summary>
public class CreditsScroll : Component
{
    public Scrollbar? scrollbar;
    public float speed = 0.05f;

    protected override void Start() => scrollbar ??= GetComponent<Scrollbar>();

    protected override void Update()
    {
        if (scrollbar == null || Input.AnyKeyOrTouchHeld) return;
        // At 0.05 a second, going from 1 to 0 takes 20 seconds, whatever the frame rate.
        scrollbar.Value -= speed * Time.DeltaTime;
    }
}

/// <summary>Mirrors another text control.</summary>
public class TextCopy : Component
{
    public Text? myText;
    public Text? gOText;

    protected override void Start() => gOText = GetComponent<Text>();

    protected override void Update()
    {
        // Copies from myText to this node's own text, and writes only when they differ.
        if (gOText != null && myText != null && gOText.Value != myText.Value) gOText.Value = myText.Value;
    }
}
