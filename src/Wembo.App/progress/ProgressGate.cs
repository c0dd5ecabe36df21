using Wembo.Platform;

/// <summary>Guards the parents' page on "Options": a new question each time the window opens; the
/// right answer opens the page, a wrong one makes the gates rest.</summary>
public class MathQuestionProgress : GateQuestion
{
    public const string PageScreen = "Progress";

    protected override void OnEnable()
    {
        mathQuestion?.SetActive(true);
        Generate(logPositions: false);
    }

    public void CorrectMathQuestionSelected(int buttonClicked)
    {
        bool right = IsRight(buttonClicked);
        CloseWindow();
        if (right) Engine.Screens.Load(PageScreen);
        else StartRest();
        Log.Info(right ? "correct answer: the progress page" : "incorrect answer");
    }

    public void CloseWindow() => mathQuestion?.SetActive(false);
}
