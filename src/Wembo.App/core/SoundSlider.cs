using Wembo.Platform;

/// <summary>The music volume slider; stores the volume only when it changes.</summary>
public class SoundSlider : Component
{
    public Slider? slider;
    public Node? musicAudioSource;
    public AudioSource? audioSource;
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
        if (v == 0)
        {
            VarMan._isMusicOn = false;
            VarMan._musicVolume = 0.3f;
        }
        else VarMan._musicVolume = v;
        if (VarMan._musicVolume != _prevVol) Store.SetFloat("_musicVolume", VarMan._musicVolume);
        _prevVol = VarMan._musicVolume;
    }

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
