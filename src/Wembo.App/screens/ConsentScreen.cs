/*
 * Builds the terms and the controls for accepting them, then leaves the behaviour to two
 * components on the card. PhoneLang receives the three language versions and the two captions to
 * fill, while OpenTheApp receives the scroll bar, the tick box, the button and the next scene's
 * name. Build runs once per screen and keeps no state of its own, so the order inside it matters:
 * the terms must exist before their scroll bar can be looked up.
 */
using System.Numerics;
using Wembo.Platform;

namespace Wembo.Screens;

/// <summary>"Consent": the terms in the device's language, read to the end, ticked and accepted once.</summary>
public static class ConsentScreen
{
    public const string Name = "Consent";
    private const float AcceptWidth = 520;

    public static void Build(Screen s)
    {
        var canvas = Kit.Begin(s);
        Theme.Backdrop(s, canvas);
        // Landscape: the terms above, the box and its label left of the button. Portrait: the
        // terms above, the box and its label across the card, the button below them.
        var card = Theme.Box(s, canvas, "Card", new UiRect().Stretch(90, 70, 90, 70));
        Kit.Portrait(card, new UiRect().Stretch(40, 70, 40, 70));
        var img = card.AddComponent<Image>();
        img.Colour = Theme.Card;
        img.CornerRadius = 60;
        img.OutlineColour = Rgba.FromHex("#FFD8A8");
        img.OutlineWidth = 10;

        var phone = card.AddComponent<PhoneLang>();
        var gate = card.AddComponent<OpenTheApp>();
        gate.NextScene = StartScreen.Name;

        // Filled by TermsIn, one bar per language. The lookup further down throws if
        // PhoneLang.TermsLanguage returns a name that is not spelled exactly like a key added
        // here.
        var bars = new Dictionary<string, Scrollbar>();
        // The three versions are stretched over the same card and so lie on top of each other;
        // PhoneLang holds their nodes. Titles and bodies start empty, with a key and a fixed
        // language beside them.
        Node TermsIn(string language, string nodeName)
        {
            var holder = Theme.Box(s, card, nodeName, new UiRect().Stretch());
            var heading = Theme.Label(s, holder, "Title", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(-120, 120), AnchoredPosition = new(0, -30) }, "", 64, Theme.Ink, bold: true);
            var fixedTitle = heading.Node.AddComponent<FixedLanguageText>();
            fixedTitle.key = "Terms_Title";
            fixedTitle.language = language;
            var (text, bar, _) = Kit.ScrollText(s, holder, "Scroll", new UiRect().Stretch(60, 250, 60, 160), "", 40);
            // The bar's parent is resized, not the bar. The bottom inset of 430 clears the
            // portrait toggle, which spans 250 to 400.
            Kit.Portrait(bar.Node.Parent!, new UiRect().Stretch(60, 430, 60, 160));
            var fixedText = text.Node.AddComponent<FixedLanguageText>();
            fixedText.key = "Terms_Body";
            fixedText.language = language;
            bars[language] = bar;
            return holder;
        }
        phone.EngText = TermsIn("English", "EngText");
        phone.FrText = TermsIn("French", "FrText");
        phone.SpText = TermsIn("Spanish", "SpText");
        // The reading check watches the terms the device's language shows.
        gate.scrollRect = bars[PhoneLang.TermsLanguage(s.Engine.Device.SystemLanguage)];

        // Its right edge keeps 60 units clear of the button's left.
        var toggleNode = Theme.Box(s, card, "Toggle", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0, 0), SizeDelta = new(-(60 + AcceptWidth + 60 + 60), 150), AnchoredPosition = new(60, 60) });
        // Stacked above the button: that one spans 60 to 210 from the card's bottom, this one
        // starts at 250.
        Kit.Portrait(toggleNode, new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0, 0), SizeDelta = new(-120, 150), AnchoredPosition = new(60, 250) });
        var box = Theme.Box(s, toggleNode, "Box", new UiRect().Place(0, 0.5f, 0, 0, 110, 110, 0, 0.5f));
        var boxImg = box.AddComponent<Image>();
        boxImg.Colour = Rgba.White;
        boxImg.CornerRadius = 26;
        boxImg.OutlineColour = Rgba.FromHex("#7FB7E6");
        boxImg.OutlineWidth = 8;
        var check = Theme.Box(s, box, "Check", new UiRect().Stretch(14, 14, 14, 14));
        check.AddComponent<Icon>().Kind = IconKind.Check;
        check.GetComponent<Icon>()!.Colour = Rgba.FromHex("#43A047");
        var toggleLabel = Theme.Label(s, toggleNode, "Label", new UiRect().Stretch(140, 0, 0, 0), "", 40, Theme.Ink, align: TextAlign.MiddleLeft);
        toggleLabel.BestFit = true;
        var hitArea = toggleNode.AddComponent<Image>();
        // Invisible, but it covers box and label together, so a touch on the words counts as well.
        hitArea.Colour = Rgba.Clear;
        var toggle = toggleNode.AddComponent<Toggle>();
        toggle.Checkmark = check;
        toggle.TargetGraphic = boxImg;
        // Toggle and button both start locked, and nothing in Build unlocks them; OpenTheApp gets
        // references to both below.
        toggle.Interactable = false;

        var accept = Kit.BigButton(s, card, "Accept", new UiRect().Place(1, 0, -60, 60, AcceptWidth, 150, 1, 0), Rgba.FromHex("#66BB6A"), null, "", 60);
        Kit.Portrait(accept.Node, new UiRect().Place(0.5f, 0, 0, 60, 600, 150, 0.5f, 0));
        accept.Interactable = false;
        accept.OnClick.Bind(gate, nameof(OpenTheApp.RunTheApp));

        // Gives null instead of failing if the button has no child called Label.
        phone.ButtonText = accept.Node.Find("Label")?.GetComponent<Text>();
        phone.ToggleText = toggleLabel;
        gate.btn = accept;
        gate.toggle = toggle;
        gate.txt = toggleLabel;
    }
}
