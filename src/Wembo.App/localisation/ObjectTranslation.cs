using Translation;
using Wembo.Platform;

/// <summary>Shows the object of the current language and hides the others.</summary>
public class ObjectTranslation : Component, ITranslatable
{
    public enum TranslationType
    {
        /// <summary>An entry's object is active exactly when its language is current.</summary>
        ObjectActivation = 0,
    }

    public class Translatable
    {
        public string language = "en-US";
        public Node? translatable;
    }

    public TranslationType mode = TranslationType.ObjectActivation;
    public List<Translatable> items = new();
    /// <summary>Entries added at run time; made by the first <see cref="AddTranslatable"/>.</summary>
    public List<Translatable>? dynamicTranslatables;

    protected override void Start() => Translate();

    /// <summary>Applies the main engine's language to the authored entries, then to the added ones.</summary>
    public void Translate()
    {
        Translate(items);
        if (dynamicTranslatables != null) Translate(dynamicTranslatables);
    }

    public void Translate(List<Translatable> entries)
    {
        var engine = TranslationEngine.Instance;
        if (engine == null) return; // without an engine there is no current language: leave them as they are
        Apply(entries, engine.Language);
    }

    public void AddTranslatable(Translatable item)
    {
        dynamicTranslatables ??= new List<Translatable>();
        dynamicTranslatables.Add(item);
        Translate();
    }

    /// <summary>Applies <paramref name="language"/> instead of the engine's, to the authored entries only.</summary>
    public void TranslateSigns(string language) => Apply(items, language);

    public void TranslateSigns(Translator signsTrans) => TranslateSigns(signsTrans.SelectedLanguage);

    private void Apply(List<Translatable>? entries, string language)
    {
        if (entries == null) return;
        foreach (var entry in entries)
        {
            if (entry?.translatable == null || entry.translatable.IsDestroyed) continue;
            if (mode == TranslationType.ObjectActivation)
                entry.translatable.SetActive(string.Equals(entry.language, language, StringComparison.Ordinal));
        }
    }
}
