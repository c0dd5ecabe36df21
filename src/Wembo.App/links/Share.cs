using Wembo.Links;
using Wembo.Platform;

/// <summary>Recommends the app: the sentence of the current language and the website's address.</summary>
public class Button_Share : Component
{
    public string en_es_url = "";
    public string fr_url = "";
    public string enText = "";
    public string frText = "";
    public string spText = "";
    public string text = "";
    /// <summary>The subject line offered with the message (the mail program shows it).</summary>
    public string subject = "";

    /// <summary>Shown for a few seconds after sharing, saying where the message went.</summary>
    public Text? notice;
    public string mailOpenedText = "";
    public string mailFailedText = "";
    public string copiedText = "";
    public string failedText = "";

    /// <summary>What the last share did, once the shell answered.</summary>
    public ShareOutcome? LastOutcome { get; private set; }

    protected override void Awake()
    {
        var links = LinkSettings.Current;
        if (en_es_url.Length == 0) en_es_url = links.Website;
        if (fr_url.Length == 0) fr_url = links.WebsiteFrench.Length > 0 ? links.WebsiteFrench : links.Website;
    }

    public void ShareText()
    {
        var language = TranslationEngine.Instance?.Language;
        if (language == "English") text = enText;
        else if (language == "French") text = frText;
        else if (language == "Spanish") text = spText;
        var address = language == "French" ? fr_url : en_es_url;
        var message = text + " " + address;
        Log.Info(message);
        // The shell answers later (an opener is waited for): the notice says what really happened.
        Engine.Shell.Share(message, subject).WhenDone(done =>
        {
            if (IsDestroyed) return; // the screen was left before the answer came
            LastOutcome = done.Outcome;
            if (NoticeText().Length > 0) { StopRoutine("notice"); StartRoutine("notice", Notice()); }
        });
    }

    /// <summary>The notice for the last outcome, in the texts as they are now.</summary>
    public string NoticeText() => LastOutcome switch
    {
        ShareOutcome.MailOpenedAndCopied => mailOpenedText + "\n" + copiedText,
        ShareOutcome.CopiedOnly => mailFailedText + "\n" + copiedText,
        ShareOutcome.Failed => failedText,
        _ => "",
    };

    /// <summary>Says the notice again (its texts changed with the language).</summary>
    public void RefreshNotice()
    {
        if (notice != null && notice.Node.ActiveSelf) notice.Value = NoticeText();
    }

    private IEnumerator<object?> Notice()
    {
        if (notice == null) yield break;
        notice.Value = NoticeText();
        notice.Node.SetActive(true);
        yield return Wait.Seconds(4);
        notice.Node.SetActive(false);
    }
}

/// <summary>Shows or hides the share control.</summary>
public class ShareButtonPlatform : Component
{
    public Node? ShareButton;
    public Node? MathQuestion;

    public void ShareButtonPlatformSpecific(bool _OpenOrCloseWindow) => ShareButton?.SetActive(_OpenOrCloseWindow);
}

/// <summary>Opens the app's rating page: the phone's store, or on a desktop the website's review page.</summary>
public class RateButton : Component
{
    public string ANDROID_RATE_URL = "";
    public string IOS_RATE_URL = "";
    public string DESKTOP_REVIEW_URL = "";

    protected override void Awake()
    {
        var links = LinkSettings.Current;
        if (ANDROID_RATE_URL.Length == 0) ANDROID_RATE_URL = links.RateAndroid;
        if (IOS_RATE_URL.Length == 0) IOS_RATE_URL = links.RateIos;
        if (DESKTOP_REVIEW_URL.Length == 0) DESKTOP_REVIEW_URL = links.ReviewsPage;
    }

    /// <summary>The rating address of the platform this runs on.</summary>
    public string Address => Engine.Device.Platform switch
    {
        "Android" => ANDROID_RATE_URL,
        "iOS" => IOS_RATE_URL,
        _ => DESKTOP_REVIEW_URL,
    };

    public void RateButtonClick()
    {
        var url = Address;
        OutwardLink.Open(this, url);
        Log.Info(url);
    }
}

/// <summary>Fades the product logo in, starting once the running time has doubled since the screen began.</summary>
public class KelvaneLogo : Component
{
    public Image? image;
    public Rgba startColor = Rgba.White.WithAlpha(0);
    public Rgba endColor = Rgba.White;
    public float startTime;
    public float speed = 1;

    protected override void Start()
    {
        startTime = 2 * Time.Time;
        image = GetComponent<Image>();
    }

    protected override void Update()
    {
        if (image == null) return;
        float t = Math.Clamp((Time.Time - startTime) * speed, 0, 1);
        image.Colour = Rgba.Lerp(startColor, endColor, t);
    }
}
