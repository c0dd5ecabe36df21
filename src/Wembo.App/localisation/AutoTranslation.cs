using Wembo.Platform;

/// <summary>Translates its own object's subtree before its first frame and on every <see cref="Reload"/>.</summary>
public abstract class UiAutoTranslationBase : Component
{
    /// <summary>Include all descendants.</summary>
    public bool recursive = true;
    /// <summary>Include deactivated descendants.</summary>
    public bool includeInactive = true;

    protected override void Start() => Reload();

    public abstract void Reload();
}

/// <summary>Translates texts and dropdowns through the main engine.</summary>
public class UiAutoTranslation : UiAutoTranslationBase
{
    public override void Reload()
    {
        var engine = TranslationEngine.Instance;
        if (engine == null) return; // Instance has said so
        engine.AutoTranslateUiText(Node, recursive, includeInactive);
        engine.AutoTranslateUiDropdown(Node, recursive, includeInactive);
    }
}

/// <summary>Translates texts and dropdowns through <see cref="TranslationEngineSigns"/>.</summary>
public class UiAutoTranslationSigns : UiAutoTranslationBase
{
    public override void Reload()
    {
        var engine = TranslationEngineSigns.Instance;
        if (engine == null) return;
        engine.AutoTranslateUiText(Node, recursive, includeInactive);
        engine.AutoTranslateUiDropdown(Node, recursive, includeInactive);
    }
}

/// <summary>Translates the labels of a second UI toolkit through the main engine.</summary>
public class ExternalLabelAutoTranslation : UiAutoTranslationBase
{
    public override void Reload() => TranslationEngine.Instance?.AutoTranslateExternalLabels(Node, recursive, includeInactive);
}
