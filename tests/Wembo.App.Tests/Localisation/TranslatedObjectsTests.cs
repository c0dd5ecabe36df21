/*
 * Tests how things other than plain texts follow the language: picture nodes, audio clips and
 * labels of another UI toolkit. Pictures and Voice each build a screen with a main engine and one
 * component under test, and Show runs its first frame before they return. The tests then switch
 * the language through the engine, or call the component directly, and look at what is visible,
 * audible or written.
 */
using Wembo.Platform;
using static Wembo.App.Tests.Localisation.ScreenKit;

namespace Wembo.App.Tests.Localisation;

/// <summary>A label of a second UI toolkit, as the external-label pass would find one.</summary>
public class FakeToolkitLabel : Component
{
    /// <summary>
    /// The name must stay in lower case: the pass asks for a label type "with a text property", and
    /// this class stands in for one.
    /// </summary>
    public string text { get; set; } = "";
}

public class TranslatedObjectsTests : AppTest
{
    /// <summary>
    /// Gives one node per language under a common holder. The nodes are assigned inside the build
    /// action, so they are usable only once Show has returned.
    /// </summary>
    private static (LocalisationHost h, ObjectTranslation o, Node en, Node fr, Node es) Pictures()
    {
        var h = LocalisationHost.WithTable();
        ObjectTranslation o = null!;
        Node en = null!, fr = null!, es = null!;
        h.Show("Pictures", s =>
        {
            TranslationSetup.EnsureMainEngine(s);
            var holder = s.Create("Lettering");
            en = s.Create("EN", holder);
            fr = s.Create("FR", holder);
            es = s.Create("ES", holder);
            o = holder.AddComponent<ObjectTranslation>();
            o.items.Add(new ObjectTranslation.Translatable { language = "English", translatable = en });
            o.items.Add(new ObjectTranslation.Translatable { language = "French", translatable = fr });
            o.items.Add(new ObjectTranslation.Translatable { language = "Spanish", translatable = es });
        });
        return (h, o, en, fr, es);
    }

    /// <summary>
    /// Names of the active nodes in the order given, so a wrongly shown second node appears as
    /// "EN,FR"; none active gives an empty text.
    /// </summary>
    private static string Shown(params Node[] nodes) => string.Join(",", nodes.Where(n => n.ActiveSelf).Select(n => n.Name));

    [Fact]
    public void Exactly_the_object_of_the_current_language_is_shown_after_every_switch()
    {
        var (h, o, en, fr, es) = Pictures();
        var engine = TranslationEngine.Instance!;
        // The first entry is taken before a switch, so three switches make four readings and the
        // last one proves the wrap from Spanish back to English.
        var seen = new List<string> { Shown(en, fr, es) };
        for (int i = 0; i < 3; i++)
        {
            engine.SelectNextLanguage();
            seen.Add(Shown(en, fr, es));
        }
        Assert.Equal(["EN", "FR", "ES", "EN"], seen);

        engine.SelectLanguage("German"); // no entry matches: all hidden
        Assert.Equal("", Shown(en, fr, es));
    }

    [Fact]
    public void Translate_signs_shows_another_language_until_the_next_full_translate()
    {
        var (h, o, en, fr, es) = Pictures();
        o.TranslateSigns("French");
        Assert.Equal("FR", Shown(en, fr, es));

        var extra = h.Engine.CreateNode("Extra");
        // Starts hidden, so that seeing it active later proves AddTranslatable showed it. The same
        // call also undoes the French choice made above.
        extra.SetActive(false);
        o.AddTranslatable(new ObjectTranslation.Translatable { language = "English", translatable = extra });
        Assert.Equal("EN", Shown(en, fr, es));
        Assert.True(extra.ActiveSelf);

        o.TranslateSigns("Spanish"); // authored entries only
        Assert.Equal("ES", Shown(en, fr, es));
        Assert.True(extra.ActiveSelf);

        var clone = TranslationEngine.Instance!.trans!.Clone();
        clone.LoadDictionary("Spanish");
        o.TranslateSigns(clone); // the main engine's language, whichever translator is passed
        Assert.Equal("EN", Shown(en, fr, es));
    }

    [Fact]
    public void A_second_engine_switch_reapplies_the_interface_language_to_objects()
    {
        var (h, o, en, fr, es) = Pictures();
        var n = h.Engine.CreateNode("Second");
        // The node stays inactive while its components are added, so Format is set before
        // SecondTrans becomes active.
        n.SetActive(false);
        n.AddComponent<FormatCsv>();
        n.AddComponent<SecondTrans>().Format = Translation.ELangFormat.Csv;
        n.SetActive(true);
        // Spanish is forced first so that three outcomes can be told apart: ES means nothing was
        // reapplied, FR that the second engine's language was used, EN that the main engine's was.
        o.TranslateSigns("Spanish");
        SecondTrans.Instance!.SelectLanguage("French");
        Assert.Equal("EN", Shown(en, fr, es));
    }

    /// <summary>
    /// The list holds two French clips, to show that the first match wins, and one clip without a
    /// language, which must not serve as a default.
    /// </summary>
    private static (LocalisationHost h, AudioTranslation a) Voice(float volume)
    {
        var h = LocalisationHost.WithTable();
        AudioTranslation a = null!;
        h.Show("Voice", s =>
        {
            TranslationSetup.EnsureMainEngine(s);
            var n = s.Create("Voice");
            n.AddComponent<AudioSource>();
            a = n.AddComponent<AudioTranslation>();
            a.volume = volume;
            a.items.Add(new AudioTranslation.Translatable { language = "English", translatable = new AudioClip("Sounds/EN_Hello", 1) });
            a.items.Add(new AudioTranslation.Translatable { language = "French", translatable = new AudioClip("Sounds/FR_Bonjour", 1) });
            a.items.Add(new AudioTranslation.Translatable { language = "French", translatable = new AudioClip("Sounds/FR_Second", 1) });
            a.items.Add(new AudioTranslation.Translatable { translatable = new AudioClip("Sounds/Default", 1) });
        });
        return (h, a);
    }

    /// <summary>
    /// Volumes are held between 0 and 1: 1.5 is heard at 1 and -0.2 at 0. A clip at volume 0 still
    /// counts as played, unlike Spanish and German, which have no clip and cause no event.
    /// </summary>
    [Theory]
    [InlineData("English", 1.5f, "Sounds/EN_Hello", 1f)]
    [InlineData("French", -0.2f, "Sounds/FR_Bonjour", 0f)]
    [InlineData("French", 0.4f, "Sounds/FR_Bonjour", 0.4f)]
    [InlineData("Spanish", 1f, null, 0f)]
    [InlineData("German", 1f, null, 0f)]
    public void The_clip_of_the_current_language_plays_once_at_the_clamped_volume(string language, float volume, string? clip, float heard)
    {
        var (h, a) = Voice(volume);
        TranslationEngine.Instance!.SelectLanguage(language);
        a.Play();
        var played = h.Host.Audio.Events.Where(e => e.Kind == "oneshot").ToList();
        if (clip == null)
        {
            Assert.Empty(played);
            Assert.Null(a.GetAudioClip());
            return;
        }
        var e = Assert.Single(played);
        Assert.Equal(clip, e.Clip);
        // Compared to three decimals, as the volumes are floating-point values.
        Assert.Equal(heard, e.Volume, 3);
    }

    [Fact]
    public void The_external_label_pass_fails_without_a_second_toolkit_and_changes_nothing()
    {
        var h = LocalisationHost.WithTable();
        // The failure is the subject of this test, so the host is told of it before the screen is
        // shown.
        h.Host.ExpectFaults = true;
        FakeToolkitLabel label = null!;
        h.Show("Labels", s =>
        {
            TranslationSetup.EnsureMainEngine(s);
            var n = s.Create("Panel");
            n.AddComponent<ExternalLabelAutoTranslation>();
            label = n.AddComponent<FakeToolkitLabel>();
            label.text = "{Hello}";
        });
        Assert.Equal("{Hello}", label.text);
        Assert.Empty(label.Node.GetComponents<TranslationInfo>());
        Assert.Contains(h.Messages(LogLevel.Error), m => m.StartsWith("TypeLoadException in ExternalLabelAutoTranslation")
            && m.Contains("No label type 'UILabel' with a text property"));
        Assert.Single(h.Host.Faults);
        // Inside a frame the exception is caught and logged, as checked above; a direct call
        // passes it on to the caller.
        Assert.Throws<TypeLoadException>(() => TranslationEngine.Instance!.AutoTranslateExternalLabels(label.Node, true, true));
    }

    [Fact]
    public void Where_a_label_type_exists_its_labels_follow_the_language()
    {
        var h = LocalisationHost.WithTable();
        // Set once the host is made: making one starts from a fresh run's state.
        TranslationEngine.ExternalLabelTypeName = typeof(FakeToolkitLabel).AssemblyQualifiedName!;
        FakeToolkitLabel braced = null!, missing = null!, plain = null!;
        h.Show("Labels", s =>
        {
            TranslationSetup.EnsureMainEngine(s);
            var panel = s.Create("Panel");
            var auto = panel.AddComponent<ExternalLabelAutoTranslation>();
            // Puts each label under the panel, the node that the translating component sits on.
            FakeToolkitLabel Make(string name, string text)
            {
                var l = s.Create(name, panel).AddComponent<FakeToolkitLabel>();
                l.text = text;
                return l;
            }
            // Three cases: a known key in braces is translated, an unknown one becomes empty with
            // a warning, and text without braces is left alone.
            braced = Make("Braced", "{Cat}");
            missing = Make("Missing", "{Nope}");
            plain = Make("Plain", "as is");
        });
        Assert.Empty(h.Faults);
        Assert.Equal("Cat", braced.text);
        Assert.Equal("", missing.text);
        Assert.True(h.Log.Contains(LogLevel.Warning, "The translation is empty: 'Nope'"));
        Assert.Equal("as is", plain.text);

        TranslationEngine.Instance!.SelectLanguage("Spanish");
        // The label now reads "Cat", without braces, so the pass can reach "Gato" only if the key
        // was kept from the first run.
        TranslationEngine.Instance!.AutoTranslateExternalLabels(braced.Node.Parent!, true, true);
        Assert.Equal("Gato", braced.text);
        Assert.Equal("as is", plain.text);
    }
}
