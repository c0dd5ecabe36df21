using Wembo.Core;
using Wembo.Platform;

/// <summary>The music icon, and the click sounds of buttons.</summary>
public class Button_PlaySound : Component
{
    public Node? _onGO;
    public Node? _offGO;
    public SignSceneVars? _sScene;
    public AudioSource? _aSource;

    protected override void Update()
    {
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
        if (_sScene is IBrowserState { IsWaiting: true }) return;
        PlaySound(aClip);
    }
}
