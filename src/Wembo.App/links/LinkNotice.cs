using Wembo.Platform;
using Wembo.Screens;

/// <summary>Opens an address for the app; when it does not open, the screen says so.</summary>
public static class OutwardLink
{
    public static LinkOpening Open(Component from, string url)
    {
        var engine = from.Engine;
        var opening = engine.Shell.OpenUrl(url);
        opening.WhenDone(o => { if (o.State == LinkState.Failed) LinkNotice.Show(engine, o); });
        return opening;
    }
}

/// <summary>A card at the foot of the screen, in the interface language: the link did not open, and
/// its address (on the clipboard when it could be put there). A tap or a few seconds close it.</summary>
public class LinkNotice : Component
{
    public const float Seconds = 12;

    public Text? text;
    /// <summary>The opening it tells of, to say it again when the language changes.</summary>
    public LinkOpening? shown;
    private string _language = "";

    public static LinkNotice Show(Engine engine, LinkOpening failed)
    {
        var notice = engine.FindComponent<LinkNotice>(includeInactive: true) ?? Build(engine.ActiveScreen);
        notice.Node.SetActive(true);
        notice.shown = failed;
        notice.Say();
        notice.StopAllRoutines();
        notice.StartRoutine(notice.CloseLater());
        return notice;
    }

    /// <summary>The words for a failed opening in the interface language.</summary>
    public static string Words(LinkOpening failed)
    {
        var t = TranslationEngine.Instance?.trans;
        string In(string key) => t?[key] ?? "";
        return In("Link_NotOpened") + "\n" + In(failed.Copied ? "Link_AddressCopied" : "Link_TypeAddress") + "\n" + failed.Url;
    }

    private static LinkNotice Build(Screen s)
    {
        var canvas = Theme.Canvas(s, "LinkNotice", order: 50);
        var card = Theme.Box(s, canvas, "Card", new UiRect().Place(0.5f, 0, 0, 40, 1360, 300, 0.5f, 0));
        Kit.Portrait(card, new UiRect().Place(0.5f, 0, 0, 40, Kit.PortraitCardWidth, 360, 0.5f, 0));
        Theme.Notice(card, radius: 50, outline: 10);
        var label = Theme.Label(s, card, "Text", new UiRect().Stretch(60, 30, 60, 30), "", 44, Theme.Ink);
        label.BestFit = true;
        var notice = canvas.AddComponent<LinkNotice>();
        notice.text = label;
        card.AddComponent<Button>().OnClick.Bind(notice, nameof(Close));
        return notice;
    }

    private void Say()
    {
        _language = TranslationEngine.Instance?.Language ?? "";
        if (text != null && shown != null) text.Value = Words(shown);
    }

    protected override void Update()
    {
        if (shown != null && (TranslationEngine.Instance?.Language ?? "") != _language) Say();
    }

    public void Close() => Node.SetActive(false);

    private IEnumerator<object?> CloseLater()
    {
        yield return Wait.Seconds(Seconds);
        Close();
    }
}
