/*
 * Runs a monkey test over the registered screens in three languages. Cases pairs each screen name
 * with each language; the test then fills a store, starts a host on it, loads the screen and taps
 * its buttons in turn, failing if a fault was recorded or nothing could be tapped.
 */
using Wembo.Platform;

namespace Wembo.App.Tests.Screens;

/// <summary>Every screen, in every language, survives ten seconds of a child tapping everything.</summary>
public class EveryScreenTests : AppTest
{
    public static readonly string[] Languages = { "English", "French", "Spanish" };

    public static TheoryData<string, string> Cases()
    {
        var names = new List<string>();
        // A throwaway host, started only to read the registered names, so a newly registered
        // screen is covered without editing a list.
        var host = AppFixture.Start(null);
        names.AddRange(host.Engine.Screens.Names.Order(StringComparer.Ordinal));
        var data = new TheoryData<string, string>();
        foreach (var n in names)
            foreach (var l in Languages) data.Add(n, l);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ten_seconds_of_taps_on_every_button_raise_no_fault(string screen, string language)
    {
        var store = new MemoryStore();
        store.SetString("DefaultLanguage", language);
        store.SetInt("HasPlayed", 1);
        // The terms screen is tried as a first run (it moves on at once once accepted).
        if (screen != ConsentScreen.Name) store.SetString("IsAccepted", "Yes");
        var host = AppFixture.Start(store);
        host.Engine.Settings.Language = language;
        // The seed depends only on the case, so a failure repeats: a four-letter screen in French
        // gives 4 * 31 + 6 = 130.
        host.Engine.Random.Seed(screen.Length * 31 + language.Length);
        host.Engine.Screens.LoadNow(screen);
        host.ThrowUnexpected();
        host.Step();
        Assert.Equal(language, TranslationEngine.Instance?.Language);

        int tapped = 0, next = 0;
        for (int frame = 0; frame < 600; frame += 12)
        {
            // Looked up again each round, because a tap may open a window or change the screen.
            var buttons = host.Engine.FindComponents<Selectable>().Where(b => b.Node.Rect != null).ToList();
            if (buttons.Count > 0)
            {
                var b = buttons[next++ % buttons.Count];
                host.Tap(b.Node); // two frames
                tapped++;
            }
            host.Step(10);
        }
        Assert.True(tapped > 0, "nothing to tap on " + screen);
        Assert.Empty(host.Faults);
    }
}
