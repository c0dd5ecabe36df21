/*
 * Checks what depends on language and on screen shape in the Signs screen. Two languages are kept
 * apart: KelvaneMultiLanguage.languageSelected drives the voice, the paper's name and the hint,
 * while TranslationEngine.Instance.Language drives the tab pictures and the list order. The shape
 * tests start the host at a given window size and compare positions, ribbon, mask and hint
 * animation with the kind ScreenShape.Of returns. The last test projects Wembo's hand into window
 * pixels with matrices built from the camera's values.
 */
using System.Numerics;
using Wembo.Platform;

namespace Wembo.App.Tests.Signs;

public class LanguageAndShapeTests : AppTest
{
    [Fact]
    public void The_voice_switcher_visits_the_three_languages_while_the_menus_stay_in_French()
    {
        var b = new SignsHost("French");
        Assert.Equal("French", KelvaneMultiLanguage.languageSelected);
        b.ChooseTab("AZTab");
        // Bird is "Oiseau" in French, so its button sits under O, and that letter is opened before
        // the sign is tapped.
        b.TapInList(b.Content._letters.Single(h => h.Name == "O"));
        b.TapInList(b.Sign("Bird"));
        b.Settle();
        var tabFace = b.Tab("CatTab").Find("Face")!.GetComponent<Image>()!;
        // Assert.Same further down compares references, so it relies on the asset store handing
        // out one instance per path.
        var frenchTab = b.Engine.Assets.Load<Picture>("Pictures/UI/Tabs/Categories_French");
        var voice = b.Paper.Find("Sheet/Voice")!;
        var order = b.Content._content.Select(n => n.Name).ToList();

        // Three taps go once round the loop from French: Spanish, English and back to French. The
        // last row proves the wrap.
        foreach (var (lang, name, clip) in new[] { ("Spanish", "Pájaro", "SP_Bird"), ("English", "Bird", "EN_Bird"), ("French", "Oiseau", "FR_Bird") })
        {
            b.Host.Tap(voice);
            Assert.Equal(lang, KelvaneMultiLanguage.languageSelected);
            Assert.Equal(name, b.PaperName);
            Assert.Equal(clip, b.Wem.audioSource!.Clip!.Name);
            // The animation belongs to the sign and not to the language, so its name is the same
            // in all three rounds.
            Assert.Equal("Anim_Bird", b.Wem.animator!.CurrentStateName());
            Assert.True(b.Hint.Find("Text_" + lang)!.ActiveSelf);
            Assert.True(voice.Find("Bubble_" + lang)!.ActiveSelf);
            // The menus stay French: the interface language, the tab pictures, the list's order.
            Assert.Equal("French", TranslationEngine.Instance!.Language);
            // The tab pictures react to a language change in a frame update, so without this step
            // a wrong swap would not have shown yet.
            b.Host.Step();
            Assert.Same(frenchTab, tabFace.Picture);
            Assert.Equal(order, b.Content._content.Select(n => n.Name));
        }
    }

    [Fact]
    public void Tab_pictures_follow_the_interface_language_and_say_so_once_for_one_they_lack()
    {
        var b = new SignsHost("English");
        var face = b.Tab("FavTab").Find("Face")!.GetComponent<Image>()!;
        Assert.Same(b.Engine.Assets.Load<Picture>("Pictures/UI/Tabs/Favourites_English"), face.Picture);
        TranslationEngine.Instance!.SelectLanguage("Spanish");
        b.Host.Step();
        Assert.Same(b.Engine.Assets.Load<Picture>("Pictures/UI/Tabs/Favourites_Spanish"), face.Picture);
        TranslationEngine.Instance!.Language = "German";
        // Four tabs over five frames would log 20 errors if each frame complained; 4 means each
        // tab remembers that it has reported. The count matches the message letter for letter, so
        // rewording it brings the count to 0.
        b.Host.Step(5);
        // Once for each of the four tabs, not once a frame.
        Assert.Equal(4, b.Host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "Facehas not been able to detect what language to swap it's image for."));
        // With no German picture the face keeps the last one it found.
        Assert.Same(b.Engine.Assets.Load<Picture>("Pictures/UI/Tabs/Favourites_Spanish"), face.Picture);
    }

    /// <summary>
    /// The ratios are 2.0, 1.8, about 1.78, 1.4 and about 1.33. Both limits belong to the standard
    /// phone: wide starts above 1.8 and tablet below 1.4.
    /// </summary>
    public static TheoryData<int, int, ScreenShapeKind> Shapes => new()
    {
        { 2160, 1080, ScreenShapeKind.WidePhone },
        { 1944, 1080, ScreenShapeKind.StandardPhone },  // exactly 1.8
        { 1920, 1080, ScreenShapeKind.StandardPhone },
        { 1512, 1080, ScreenShapeKind.StandardPhone },  // exactly 1.4
        { 1440, 1080, ScreenShapeKind.StandardTablet },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_screen_shape_gets_its_positions_its_ribbon_and_its_hint_motion(int w, int h, ScreenShapeKind shape)
    {
        // The division is done in double, where 1512 / 1080 gives exactly the value of the literal
        // 1.4. A float quotient would widen to about 1.39999998 and land on the tablet side.
        Assert.Equal(shape, ScreenShape.Of((double)w / h));
        var b = new SignsHost("English", w, h);
        bool tablet = shape == ScreenShapeKind.StandardTablet;
        // Tablets keep the base layout, and both phone shapes share the one set of moved
        // positions.
        var paperAt = tablet ? Wembo.Screens.SignsLayout.Paper : Signs_AspectRatio_Position.Paper;
        Assert.Equal(paperAt, b.Dragger._iniPos); // moved before the paper noted its home
        Assert.Equal(tablet ? Wembo.Screens.SignsLayout.TopPanel : Signs_AspectRatio_Position.TopPanel, b.Engine.Find("Canvas/TopBar/TopPanel")!.Rect!.AnchoredPosition);
        // Two of the three ribbons are switched off, and the true argument lets Find return those
        // as well.
        var ribbons = new[] { "RibbonWide", "RibbonStandard", "RibbonTablet" }.Select(n => b.Engine.Find("Canvas/TopBar/" + n, true)!.ActiveSelf).ToArray();
        // The names above are listed in the order of the enum's values, so reordering
        // ScreenShapeKind breaks this check.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == (int)shape), ribbons);
        var mask = b.Engine.Find("Canvas/Mask_Paper")!.Rect!;
        Assert.Equal(Wembo.Screens.SignsLayout.PaperMaskLeft + (shape == ScreenShapeKind.WidePhone ? 200 : 0), mask.SizeDelta.X);

        // Every part is on the screen once the paper rests: the paper, its buttons, the tabs, Home.
        b.ChooseTab("RanTab");
        // World rectangles are read below, so the layout has to run after the paper has come in.
        b.Engine.Ui.Layout();
        float cw = b.Engine.Ui.CanvasWidth;
        foreach (var n in new[] { b.Paper, b.Paper.Find("Sheet/Star")!, b.Paper.Find("Sheet/Replay")!, b.Engine.Find("Canvas/HomeButton")!, b.Tab("CatTab"), b.Tab("FavTab") })
        {
            var r = n.Rect!.World;
            Assert.True(r.X >= 0 && r.XMax <= cw && r.Y >= 0 && r.YMax <= 1080, $"{n.Name} at {r} leaves the {cw}x1080 canvas");
        }
        // The hint moves as its shape says, from its second showing on.
        var hint = b.Hint;
        Assert.True(hint.ActiveSelf);
        // Switching the hint off and on makes a second showing, and the step then lets its
        // animator enter the state for this shape.
        hint.SetActive(false);
        hint.SetActive(true);
        b.Host.Step();
        var state = hint.GetComponent<Animator>()!.CurrentStateName();
        Assert.Equal(shape switch { ScreenShapeKind.WidePhone => "SwipeWide", ScreenShapeKind.StandardPhone => "SwipeStandard", _ => "SwipeTablet" }, state);
    }

    [Fact]
    public void Wembo_is_framed_beside_the_paper_with_a_hand_at_least_80_pixels_at_1280x720()
    {
        var b = new SignsHost("English", 1280, 720);
        var cam = b.Engine.MainCamera!;
        var wembo = b.Wem.GetComponent<Wembo.Character.WemboCharacter>()!;
        b.Wem.PlayOnlyAnimation("Bird");
        b.Host.RunFor(0.6f);
        var view = Matrix4x4.CreateLookAt(cam.Node.WorldPosition, cam.Target, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathF.PI / 180, 1280f / 720, 0.05f, 50);
        // Projects a world point to window pixels. After the division by W, x and y run from -1 to
        // 1: x = 0 gives 640, the middle of 1280, and y = 1 gives 0, because window y grows
        // downwards. The near and far planes do not affect either value.
        Vector2 Px(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), view * proj);
            return new Vector2((c.X / c.W + 1) * 640, (1 - c.Y / c.W) * 360);
        }
        var hand = wembo.RightHand;
        var body = wembo.BodyMatrix();
        var pts = new List<Vector2>();
        foreach (var finger in hand.Joints) foreach (var j in finger) pts.Add(Px(Vector3.Transform(j, body)));
        pts.Add(Px(Vector3.Transform(hand.PalmCentre, body)));
        pts.Add(Px(Vector3.Transform(hand.Part("heel"), body)));
        float across = 0;
        // The hand's size is the largest distance between two of its points, so it does not depend
        // on how the hand is turned on screen.
        foreach (var p in pts) foreach (var q in pts) across = MathF.Max(across, Vector2.Distance(p, q));
        Assert.True(across >= 80, $"the hand is {across:0} px across");
        // Wembo stands left of the paper's mask.
        var centre = Px(Vector3.Transform(Wembo.Character.Body.Centre, body));
        // PaperMaskLeft is in canvas units of a 1080 high canvas, so 720 / 1080 turns it into
        // pixels. The mask's left edge lies that far left of the centre at 640.
        Assert.InRange(centre.X, 0, 640 - Wembo.Screens.SignsLayout.PaperMaskLeft * 720f / 1080);
    }
}
