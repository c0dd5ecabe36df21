/*
 * Lays out the film choice screen in a single pass and wires its buttons to components by method
 * name. Build puts the navigation and film loading components on the canvas first, because the
 * buttons made later are bound to them. It then adds the title, the back button, one PictureButton
 * per film, the guarded website button and the notice card. Wide and portrait windows share the
 * same nodes; Kit.Portrait only registers a second rectangle for them.
 */
using Wembo.Platform;

namespace Wembo.Screens;

/// <summary>"Video": the three films as big picture buttons, and their web page behind the parents' question.</summary>
public static class VideoScreen
{
    public const string Name = "Video";

    /// <summary>
    /// Screen serves three purposes: it names the button's node, picks the thumbnail under
    /// Films/Thumbnails/ and is the argument handed to LoadLevel, so all three must agree when it
    /// changes. The order of entries is the order on screen.
    /// </summary>
    public static readonly (string Screen, string Caption, string Colour)[] Films =
    {
        ("Teaser", "{Video_Teaser}", "#FFB74D"),
        ("Trailer", "{Video_Trailer}", "#BA68C8"),
        ("Episode", "{Video_Episode}", "#64B5F6"),
    };

    // The geometry, in the reference canvas: the row of three fits the 1440 units of a 4:3 window;
    // a portrait window takes one film above two.
    public const float ButtonWidth = 430, ButtonHeight = 330, ButtonGap = 40, RowY = 20;

    public static void Build(Screen s)
    {
        var canvas = Kit.Begin(s);
        Theme.Backdrop(s, canvas);
        var nav = canvas.AddComponent<SceneChange>();
        var load = canvas.AddComponent<LoadVideo>();

        var title = Theme.Box(s, canvas, "Title", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), AnchoredPosition = new(0, -40), SizeDelta = new(0, 170) });
        // Created before the coloured text with the same caption and size, so that it lies behind
        // it.
        Theme.Label(s, title, "Shadow", new UiRect().Stretch(0, 0, -7, 7), "{Video_Title}", 120, Theme.TitleShadow, bold: true);
        Theme.Label(s, title, "Text", new UiRect().Stretch(), "{Video_Title}", 120, Theme.Title, bold: true);

        var back = Kit.RoundButton(s, canvas, "Back", new UiRect().Place(0, 1, 110, -110, 150, 150), Rgba.FromHex("#81C784"), IconKind.Back);
        back.OnClick.Bind(nav, nameof(SceneChange.Home));
        // Relies on Kit.Begin having put a BackKey on the canvas; without one this line throws.
        // The key is given the same button that is shown on screen.
        canvas.GetComponent<BackKey>()!.back = back;

        // Three films give 3 * 430 + 2 * 40 = 1370 units.
        float total = Films.Length * ButtonWidth + (Films.Length - 1) * ButtonGap;
        float cardH = ButtonHeight + 90;
        var row = Theme.Box(s, canvas, "Films", new UiRect().Place(0.5f, 0.5f, 0, RowY, total, cardH));
        // The portrait box is 2 * 430 + 40 = 900 wide and 2 * 420 + 40 = 880 high, enough for two
        // rows with one gap between them.
        Kit.Portrait(row, new UiRect().Place(0.5f, 0.5f, 0, RowY, 2 * ButtonWidth + ButtonGap, 2 * cardH + ButtonGap));
        for (int i = 0; i < Films.Length; i++)
        {
            var f = Films[i];
            // Positions are centres measured from the row's left edge: 215, 685 and 1155. The last
            // button therefore ends at 1155 + 215 = 1370, exactly the row's width.
            var b = PictureButton(s, row, f.Screen, new UiRect().Place(0, 0.5f, ButtonWidth / 2 + i * (ButtonWidth + ButtonGap), 0, ButtonWidth, cardH), f.Screen, f.Caption, Rgba.FromHex(f.Colour));
            // In portrait the first film is centred at the top, the second sits bottom left and
            // any later index goes bottom right. A fourth film would land on the third, so this
            // layout has to change along with the length of Films.
            Kit.Portrait(b.Node, i == 0
                ? new UiRect().Place(0.5f, 1, 0, -cardH / 2, ButtonWidth, cardH)
                : new UiRect().Place(i == 1 ? 0 : 1, 0, (i == 1 ? 1 : -1) * ButtonWidth / 2, cardH / 2, ButtonWidth, cardH));
            b.OnClick.Bind(load, nameof(LoadVideo.LoadLevel), f.Screen);
            HomeScreen.ClickSound(s, b);
        }

        // The films' web page: a grown-up's question first.
        var web = Kit.BigButton(s, canvas, "Website", new UiRect().Place(0.5f, 0, 0, 70, 560, 150, 0.5f, 0), Rgba.FromHex("#4DB6AC"), IconKind.Lock, "", 0);
        // BigButton is given an empty caption, so its icon is moved to the left quarter and a
        // separate label fills the rest, from 25% to 97% of the width.
        web.Node.Find("Icon")!.Rect!.AnchorMin = new(0.05f, 0.15f);
        web.Node.Find("Icon")!.Rect!.AnchorMax = new(0.25f, 0.85f);
        var webLabel = Theme.Label(s, web.Node, "Label", new UiRect { AnchorMin = new(0.25f, 0), AnchorMax = new(0.97f, 1), SizeDelta = default }, "{Video_Website}", 54, Rgba.White, bold: true);
        webLabel.BestFit = true;
        var (gateWindow, gateCard) = Kit.Window(s, canvas, "MathQuestion", 1300, 820);
        // The link and the gate both live on the question window. The gate needs its two
        // references set, and GateWindow below receives its methods by name for the answer and for
        // closing.
        var link = gateWindow.AddComponent<OpenVideoURL>();
        var gate = gateWindow.AddComponent<FilmWebsiteGate>();
        gate.mathQuestion = gateWindow;
        gate.link = link;
        Kit.GuardedOpener(s, web, gateWindow);
        Kit.GateWindow(s, gateCard, gate, nameof(FilmWebsiteGate.CorrectMathQuestionSelected), gate, nameof(FilmWebsiteGate.CloseWindow));

        // Why films do not play here, when they cannot.
        var card = Theme.Box(s, canvas, "FilmNotice", new UiRect().Place(0.5f, 1, 0, -250, 1360, 150, 0.5f, 1));
        Kit.PortraitWidth(card, Kit.PortraitCardWidth);
        Theme.Notice(card, radius: 40, outline: 8);
        var text = Theme.Label(s, card, "Text", new UiRect().Stretch(40, 16, 40, 16), "", 40, Theme.Ink);
        text.BestFit = true;
        text.Wrap = true;
        // The text starts empty; the component gets both the card and the label to work with.
        var notice = card.AddComponent<FilmNotice>();
        notice.card = card;
        notice.text = text;
        // The notice card was added after the window, so the window is moved to the end to lie
        // above everything else on the canvas.
        gateWindow.SetAsLastSibling();
    }

    /// <summary>A film's button: its thumbnail in a coloured frame, its name below.</summary>
    private static Button PictureButton(Screen s, Node parent, string name, UiRect rect, string film, string caption, Rgba colour)
    {
        var holder = Theme.Box(s, parent, name, rect);
        // The face, thumbnail and play sign all ignore touches, so this invisible image covering
        // the whole holder is what receives them.
        holder.AddComponent<Image>().Colour = Rgba.Clear;
        Theme.Fill(s, holder, "Shadow", new UiRect().Stretch(0, -14, 0, 14), Kit.Shadow, 50);
        var face = Theme.Fill(s, holder, "Face", new UiRect().Stretch(), colour, 50);
        face.OutlineColour = Rgba.White.WithAlpha(0.9f);
        face.OutlineWidth = 8;
        // The picture keeps 24 units free on each side, so it is 430 - 48 = 382 wide and 382 * 9 /
        // 16, about 215, high. The height comes from ButtonWidth and not from rect, so the 16:9
        // shape holds only while callers pass that width.
        var thumb = Theme.Box(s, holder, "Thumbnail", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), AnchoredPosition = new(0, -24), SizeDelta = new(-48, (ButtonWidth - 48) * 9 / 16) });
        var pic = thumb.AddComponent<Image>();
        pic.Picture = s.Engine.Assets.LoadPictureOrWarn("Films/Thumbnails/" + film);
        pic.RaycastTarget = false;
        // Centred 70 units in from the thumbnail's lower right corner; at 110 across it stays 15
        // units clear of both edges.
        var play = Theme.Box(s, thumb, "Play", new UiRect().Place(1, 0, -70, 70, 110, 110));
        var playImg = play.AddComponent<Image>();
        playImg.Picture = ControlPictures.Get(s.Engine, "play");
        playImg.RaycastTarget = false;
        var label = Theme.Label(s, holder, "Label", new UiRect { AnchorMin = new(0.04f, 0), AnchorMax = new(0.96f, 0), Pivot = new(0.5f, 0), AnchoredPosition = new(0, 14), SizeDelta = new(0, 100) }, caption, 56, Rgba.White, bold: true);
        label.BestFit = true;
        var button = holder.AddComponent<Button>();
        // The holder's own image is transparent, so the coloured face is named as the graphic the
        // button acts on.
        button.TargetGraphic = face;
        return button;
    }
}
