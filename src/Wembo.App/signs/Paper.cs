using Translation;
using Wembo.Platform;

/// <summary>The sign paper: fills it with a sign (picture, name in the voice language, star) and
/// makes that sign the selected one.</summary>
public class Paper_VarHolder : Component
{
    public Paper_SignImage? sImage;
    public Paper_SignName? sName;
    public Paper_FavStar? sFStar;
    /// <summary>The speech bubbles marking the voice language: 0 English, 1 French (2 Spanish here).</summary>
    public Node?[] sSBubbleLanguageSelected = Array.Empty<Node?>();

    public void UpdateInfo(WemSign newSign)
    {
        Translator? clone = null;
        var main = TranslationEngine.Instance?.trans;
        if (main != null)
        {
            try
            {
                clone = main.Clone();
                clone.LoadDictionary(KelvaneMultiLanguage.languageSelected ?? TranslationEngine.Instance!.Language);
            }
            catch (Exception e)
            {
                // Already logged by the translator; the name stays empty.
                Log.Warning("The sign's name could not be read: " + e.Message);
                clone = null;
            }
        }
        Fill(newSign, clone);
    }

    public void UpdateInfo(WemSign newSign, Translator? transClone)
    {
        if (transClone != null && KelvaneMultiLanguage.languageSelected is { } lang)
        {
            try { transClone.LoadDictionary(lang); }
            catch (Exception e) { Log.Warning("The sign's name could not be read: " + e.Message); }
        }
        Fill(newSign, transClone);
    }

    private void Fill(WemSign newSign, Translator? t)
    {
        sImage?.SetImage(newSign.signImage);
        SignSceneVars.SignSel = newSign;
        sName?.SetText(t?["Button_" + newSign.Node.Name] ?? "");
        if (sFStar?.currentSprite != null)
            sFStar.currentSprite.Picture = newSign.isFavorited ? sFStar.favourite : sFStar.unFavourite;
        ShowBubble();
    }

    /// <summary>Shows the bubble of the voice language and hides the others.</summary>
    public void ShowBubble()
    {
        int index = KelvaneMultiLanguage.languageSelected switch { "English" => 0, "French" => 1, "Spanish" => 2, _ => -1 };
        for (int i = 0; i < sSBubbleLanguageSelected.Length; i++) sSBubbleLanguageSelected[i]?.SetActive(i == index);
    }
}

public class Paper_SignImage : Component
{
    public Image? i;
    protected override void Awake() => i = GetComponent<Image>();
    public void SetImage(Picture? signImage) { if (i != null) i.Picture = signImage; }
    public Picture? GetText() => i?.Picture;
}

public class Paper_SignName : Component
{
    public Text? t;
    protected override void Awake() => t = GetComponent<Text>();
    public void SetText(string signName) { if (t != null) t.Value = signName; }
    public string GetText() => t?.Value ?? "";
}

/// <summary>The star of the paper: makes the sign a favourite or stops it being one, and stores it.</summary>
public class Paper_FavStar : Component
{
    public Picture? favourite;
    public Picture? unFavourite;
    public Paper_FavouritesAnimation? _fA;
    public Paper_VarHolder? _pVH;
    public Image? currentSprite;

    protected override void Awake() => currentSprite ??= GetComponent<Image>();

    public void FavouriteState()
    {
        var s = SignSceneVars.SignSel;
        if (s == null || s.IsDestroyed) return; // the paper waits outside the view until a sign is chosen
        if (s.isFavorited)
        {
            s.isFavorited = false;
            Store.SetString(s.Node.Name, "false");
        }
        else
        {
            s.isFavorited = true;
            Store.SetString(s.Node.Name, "true");
            _fA?.CallStarAnimation();
        }
        _pVH?.UpdateInfo(s);
    }
}

/// <summary>The star's burst when a sign becomes a favourite.</summary>
public class Paper_FavouritesAnimation : Component
{
    public Animator? animStart;
    public Animator? animEnd;

    public void CallStarAnimation()
    {
        Log.Info("Start");
        StartRoutine(StarAnim());
    }

    private IEnumerator<object?> StarAnim()
    {
        yield return Wait.Seconds(0.125f);
        animStart?.SetTrigger("StarAnim_Start");
        yield return Wait.Seconds(1f);
        animEnd?.SetTrigger("StarAnim_End");
        Log.Info("End");
    }
}
