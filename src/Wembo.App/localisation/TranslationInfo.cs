using Wembo.Platform;

/// <summary>Remembers, on a text's or a dropdown's object, what to translate on later passes.</summary>
public class TranslationInfo : Component
{
    /// <summary>The key to translate, or (with <see cref="ignore"/>) the literal text to show.</summary>
    public string key = "";
    public bool ignore;
}

/// <summary>Counts as a <see cref="TranslationInfo"/> wherever one is looked for.</summary>
public class UiTranslationInfo : TranslationInfo
{
}
