/*
 * Keeps the volume slider and VarMan's music state in step. Start takes the slider's position from
 * the music player and saves the handle's colours; each Update then greys or restores the control,
 * and either holds it at zero or passes its value to VarMan and Store.
 */
using Wembo.Platform;

/// <summary>The music volume slider; stores the volume only when it changes.</summary>
public class SoundSlider : Component
{
    public Slider? slider;
    public Node? musicAudioSource;
    public AudioSource? audioSource;
    public float _prevVol;
    private Image? _handle;
    private Rgba _handleColour, _handleOutline;

    protected override void Start()
    {
        musicAudioSource = Engine.Find("Music Audio Source");
        audioSource = musicAudioSource?.GetComponent<AudioSource>();
        slider = GetComponent<Slider>();
        if (slider != null && audioSource != null) slider.Value = audioSource.Volume;
        _handle = slider?.HandleRect?.GetComponent<Image>();
        // Must be read before the first tint, since these are the colours restored later.
        if (_handle != null) (_handleColour, _handleOutline) = (_handle.Colour, _handle.OutlineColour);
    }

    protected override void Update()
    {
        if (slider == null) return;
        ShowEnabled(slider, VarMan._isMusicOn);
        if (!VarMan._isMusicOn)
        {
            slider.Value = 0;
            return;
        }
        var v = slider.Value;
        if (v == 0)
        {
            VarMan._isMusicOn = false;
            VarMan._musicVolume = 0.3f;
        }
        else VarMan._musicVolume = v;
        // A slider at zero has become 0.3 by now, so 0 is never stored.
        if (VarMan._musicVolume != _prevVol) Store.SetFloat("_musicVolume", VarMan._musicVolume);
        _prevVol = VarMan._musicVolume;
    }

    /// <summary>While the music is off the slider cannot move, and looks it: the track by the
    /// control's own disabled tint, the handle by the same tint.</summary>
    private void ShowEnabled(Slider s, bool on)
    {
        // Acts only on a change; tinting from the saved colours keeps repeated switching from
        // darkening the handle.
        if (s.Interactable == on) return;
        s.Interactable = on;
        if (_handle == null) return;
        _handle.Colour = on ? _handleColour : _handleColour.Times(s.DisabledTint);
        _handle.OutlineColour = on ? _handleOutline : _handleOutline.Times(s.DisabledTint);
    }

    /// <summary>
    /// Call after the music flag flips: off saves the position, on restores it before Update can
    /// read 0.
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
