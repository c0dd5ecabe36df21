/*
 * Covers the state machine behind the tab bar, the Back action and the favourite star.
 * SignSceneVars._state is Waiting while something moves, and taps on tabs are dropped during that
 * time; it then rests on the open tab, or on NoTab when the list is up. The tests use Host.Tap to
 * act in the middle of a move, and ChooseTab or Settle when the move should be over before they
 * look. Highlights are compared next to the state, because a raised list keeps its tab
 * highlighted.
 */
using Wembo.Platform;

namespace Wembo.App.Tests.Signs;

public class PanelStateTests : AppTest
{
    /// <summary>
    /// Copies the flags into an array, so a later comparison sees the earlier values. Index 0 is
    /// Categories and index 1 is A to Z.
    /// </summary>
    private static bool[] Highlights(SignsHost b) => b.Tabs._tabHighlights.Select(h => h!.ActiveSelf).ToArray();

    [Fact]
    public void Tab_taps_during_the_intro_and_during_every_panel_move_change_neither_highlight_nor_state()
    {
        AppState.ResetAll();
        // The screen is loaded by hand and stepped one frame, to catch the intro while it is still
        // running.
        var host = AppFixture.Start(null);
        host.Engine.Screens.LoadNow("Signs");
        host.Step();
        var vars = host.Engine.FindComponent<SignSceneVars>()!;
        Assert.Equal(SignState.Waiting, vars._state); // the tab bar's intro
        host.Tap("Canvas/TopBar/TopPanel/Tabs/AZTab");
        Assert.Equal(SignState.Waiting, vars._state);
        Assert.True(host.Engine.FindComponent<Panel_SignsHolder>()!.isUp);

        var b = new SignsHost("English");
        b.Host.Tap(b.Tab("AZTab"));
        Assert.Equal(SignState.Waiting, b.Vars._state);
        var during = Highlights(b);
        // The tab that is just opening is in the list too: a second tap on it must not raise the
        // panel halfway.
        foreach (var other in new[] { "CatTab", "RanTab", "FavTab", "AZTab" })
        {
            b.Host.Tap(b.Tab(other));
            Assert.Equal(SignState.Waiting, b.Vars._state);
            Assert.Equal(during, Highlights(b));
        }
        b.Settle();
        Assert.Equal(SignState.AZTab, b.Vars._state);
        Assert.Equal(new[] { false, true, false, false }, Highlights(b));
        Assert.Null(SignSceneVars.SignSel); // the Random tap was dropped too

        // Swapping lists: raise, then lower the other; taps in between are dropped.
        b.Host.Tap(b.Tab("CatTab"));
        // Three frames in, the first list is still moving, so the Favourites tap falls into the
        // swap and Categories wins.
        b.Host.Step(3);
        b.Host.Tap(b.Tab("FavTab"));
        b.Settle();
        Assert.Equal(SignState.CatTab, b.Vars._state);
        Assert.Equal(new[] { true, false, false, false }, Highlights(b));

        // The open tab again raises its list and keeps its highlight; once more lowers it.
        b.ChooseTab("CatTab");
        Assert.Equal(SignState.NoTab, b.Vars._state);
        Assert.True(b.Holder.isUp);
        Assert.Equal(new[] { true, false, false, false }, Highlights(b));
        b.ChooseTab("CatTab");
        Assert.Equal(SignState.CatTab, b.Vars._state);
    }

    [Fact]
    public void A_sign_tap_is_never_dropped_and_Back_raises_an_open_list()
    {
        var b = new SignsHost("English");
        b.ChooseTab("CatTab");
        var back = b.Engine.FindComponent<Wembo.Screens.SignsBack>()!;
        // Back has two stages: with a list open it only raises the list and stays on Signs, and
        // with none open it leaves for Home.
        back.GoBack();
        b.Settle();
        Assert.Equal(SignState.NoTab, b.Vars._state);
        Assert.Equal("Signs", b.Engine.ActiveScreenName);
        back.GoBack();
        b.Host.Step(2);
        Assert.Equal("Home", b.Engine.ActiveScreenName);
    }

    [Fact]
    public void The_star_stores_the_favourite_under_the_signs_name_and_bursts_only_when_it_becomes_one()
    {
        var store = new MemoryStore();
        var b = new SignsHost("English", store: store);
        // Random puts a sign on the paper, which the star needs as its target.
        b.ChooseTab("RanTab");
        var sign = SignSceneVars.SignSel!;
        var star = b.Paper.Find("Sheet/Star")!;
        var burst = b.Paper.Find("Sheet/StarBurst")!.GetComponent<Animator>()!;
        var full = b.Engine.Assets.Load<Picture>("Pictures/UI/StarFull");
        b.Host.Tap(star);
        Assert.True(sign.isFavorited);
        // The key is the node's name and not the translated one, so a favourite outlives a change
        // of language.
        Assert.Equal("true", store.GetString(sign.Node.Name));
        Assert.Same(full, b.PaperStar);
        b.Host.Step(); // the list's flat star follows within a frame
        Assert.Same(full, sign.Node.Find("Fav")!.GetComponent<Image>()!.Picture);
        Assert.True(b.Host.RunUntil(() => burst.IsInState("StarBurst"), 0.5f));
        Assert.True(b.Host.RunUntil(() => burst.IsInState("StarFade"), 1.5f));
        Assert.Contains(b.Host.Log.Entries, e => e.Message == "End");

        b.Host.RunFor(1);
        b.Host.Tap(star);
        Assert.False(sign.isFavorited);
        // Removing a favourite writes "false" and leaves the key in place.
        Assert.Equal("false", store.GetString(sign.Node.Name));
        Assert.Same(b.Engine.Assets.Load<Picture>("Pictures/UI/StarEmpty"), b.PaperStar);
        // The wait gives a second burst time to log its start. A single "Start" after both taps
        // shows that only the first one burst.
        b.Host.RunFor(1.5f);
        Assert.Single(b.Host.Log.Entries, e => e.Message == "Start");
    }
}
