/*
 * Flips the stored music setting and opens the credits and terms windows, which share one close
 * action.
 */
using Wembo.Platform;

/// <summary>The options screen's music switch and its two windows.</summary>
public class OptionsMenu : Component
{
    public Node? creditsWindow;
    public Node? termsOfUseWindow;

    public void SoundToggle() => VarMan.ToggleMusic(!VarMan._isMusicOn);
    public void Credits() => creditsWindow?.SetActive(true);
    public void TermsOfUse() => termsOfUseWindow?.SetActive(true);

    /// <summary>
    /// Closes both, so callers need not know which is open.
    /// </summary>
    public void CloseWindow()
    {
        creditsWindow?.SetActive(false);
        termsOfUseWindow?.SetActive(false);
    }
}
