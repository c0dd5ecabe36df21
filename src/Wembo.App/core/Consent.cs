using Wembo.Platform;

/// <summary>Shows the terms, the toggle label and the accept label in the device's language.</summary>
public class PhoneLang : Component
{
    public Node? EngText;
    public Node? FrText;
    public Node? SpText;
    public Text? ButtonText;
    public Text? ToggleText;

    /// <summary>The language the terms are shown in: the device's, when the app has it, else English.</summary>
    public static string TermsLanguage(string systemLanguage) =>
        systemLanguage is "French" or "Spanish" ? systemLanguage : "English";

    public static (string button, string toggle) Labels(string systemLanguage) => systemLanguage switch
    {
        "French" => ("J'accepte", "J'ai lu et compris les termes et conditions de cet accord"),
        "Spanish" => ("Acepto", "He leído y entiendo los términos y condiciones de este contrato"),
        _ => ("I accept", "I have read and understand the terms & conditions of this agreement"),
    };

    protected override void Start()
    {
        var lang = Engine.Device.SystemLanguage;
        Log.Info("The system language is " + lang);
        var (button, toggle) = Labels(lang);
        if (ButtonText != null) ButtonText.Value = button;
        if (ToggleText != null) ToggleText.Value = toggle;
        EngText?.SetActive(lang != "French" && lang != "Spanish");
        FrText?.SetActive(lang == "French");
        SpText?.SetActive(lang == "Spanish");
    }
}

/// <summary>Read to the end, tick the box, accept: then the app opens, now and on every later run.</summary>
public class OpenTheApp : Component
{
    public Scrollbar? scrollRect;
    public Button? btn;
    public Toggle? toggle;
    public Text? txt;
    public string NextScene = "";

    public static float Threshold(string systemLanguage) => systemLanguage switch
    {
        "French" => 0.004027559f,
        "Spanish" => 0.05161507f,
        _ => 0.1577696f,
    };

    protected override void Start()
    {
        if (Store.GetString("IsAccepted") == "Yes") Engine.Screens.Load(NextScene);
    }

    protected override void Update()
    {
        if (scrollRect != null && scrollRect.Value <= Threshold(Engine.Device.SystemLanguage))
        {
            if (toggle != null) toggle.Interactable = true;
            if (txt != null) txt.Bold = true;
        }
        if (toggle != null && toggle.IsOn && btn != null) btn.Interactable = true;
    }

    public void RunTheApp()
    {
        Store.SetString("IsAccepted", "Yes");
        Engine.Screens.Load(NextScene);
    }
}
