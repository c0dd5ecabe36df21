using Wembo.Links;
using Wembo.Platform;

/// <summary>
/// The grown-ups' question: a product of two numbers from 1 to 9 and four proposed results, of
/// which only the one at position <c>answer</c> counts. Shared by the four gate components.
/// </summary>
public abstract class GateQuestion : Component
{
    public Node? mathQuestion;
    public Text?[] gerenatedNumbers = new Text?[2];
    public Text?[] gerenatedAnswers = new Text?[4];
    public int[] generateNumbers = new int[2];
    public int answer;

    /// <summary>The answer buttons are numbered 1 to 4.</summary>
    protected bool IsRight(int buttonClicked) => buttonClicked == answer + 1;

    private void Draw()
    {
        generateNumbers[0] = Engine.Random.Range(1, 10);
        generateNumbers[1] = Engine.Random.Range(1, 10);
    }

    protected int Product => generateNumbers[0] * generateNumbers[1];

    /// <summary>Four results by position, each a product of its own two draws.</summary>
    protected void FillAnswers(bool log)
    {
        for (int i = 0; i < gerenatedAnswers.Length; i++)
        {
            Draw();
            SetText(gerenatedAnswers[i], Product);
            if (log) Log.Info("gerenatedAnswers[a].text " + answer);
        }
    }

    protected void PickPosition() => answer = Engine.Random.Range(0, 4);

    protected void ShowFactors()
    {
        Draw();
        SetText(gerenatedNumbers[0], generateNumbers[0]);
        SetText(gerenatedNumbers[1], generateNumbers[1]);
    }

    protected void ShowRightAnswer() => SetText(gerenatedAnswers[answer], Product);

    /// <summary>Steps 2 to 5 of a question: results, position, factors, the right result in place.</summary>
    protected void Generate(bool logPositions)
    {
        FillAnswers(logPositions);
        PickPosition();
        ShowFactors();
        ShowRightAnswer();
    }

    private static void SetText(Text? t, int value)
    {
        if (t != null) t.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Guards the share control of "Home": a new question each time the window opens.</summary>
public class MathQuestionHome : GateQuestion
{
    public Node? shareButtonSelected;

    protected override void OnEnable() => MathQuestionPopup();

    public void MathQuestionPopup()
    {
        mathQuestion?.SetActive(true);
        Generate(logPositions: true);
        Log.Info("Answers " + Product);
    }

    public void CorrectMathQuestionSelected(int buttonClicked)
    {
        bool right = IsRight(buttonClicked);
        CloseWindow();
        if (right)
        {
            shareButtonSelected?.SetActive(true);
            Log.Info("correct answer");
        }
        else Log.Info("incorrect answer");
    }

    public void CloseWindow() => mathQuestion?.SetActive(false);
}

/// <summary>Guards the rating page on "Options": a new question each time the window opens.</summary>
public class MathQuestionOptions : GateQuestion
{
    public RateButton? rate;

    protected override void Awake()
    {
        Log.Info("MathQuestionOptions Awake");
        rate = GetComponent<RateButton>();
    }

    protected override void OnEnable()
    {
        Log.Info("MathQuestionOptions OnEnable");
        MathQuestionPopup();
    }

    public void MathQuestionPopup()
    {
        Log.Info("MathQuestionPopoup");
        mathQuestion?.SetActive(true);
        Generate(logPositions: true);
        Log.Info("Answers " + Product);
    }

    public void CorrectMathQuestionSelected(int buttonClicked)
    {
        bool right = IsRight(buttonClicked);
        Log.Info("MathQuestionSelected");
        CloseWindow();
        if (right)
        {
            rate?.RateButtonClick();
            Log.Info("correct answer");
        }
        else Log.Info("incorrect answer");
    }

    public void CloseWindow()
    {
        Log.Info("CloseWindow");
        mathQuestion?.SetActive(false);
    }
}

/// <summary>A question that only logs its outcome.</summary>
public class MathQuestion : GateQuestion
{
    protected override void Awake()
    {
        FillAnswers(log: false);
        ShowFactors();
        PickPosition();
        ShowRightAnswer();
        Log.Info("gerenatedAnswers[answer].text " + Product);
    }

    public void ButtonClicked(int buttonClicked) =>
        Log.Info(IsRight(buttonClicked) ? "correct answer" : "incorrect answer");
}

/// <summary>Guards the printable flashcards page; one question for the screen's whole visit.</summary>
public class KelvaneFlashcardWebsite : GateQuestion
{
    protected override void Start() => EnableMathQuestion();

    public void EnableMathQuestion()
    {
        Generate(logPositions: false);
        Log.Info("Answers " + Product);
    }

    public void KelvaneFlashCard() => mathQuestion?.SetActive(true);

    public void CorrectMathQuestionSelected(int buttonClicked)
    {
        mathQuestion?.SetActive(false);
        if (IsRight(buttonClicked)) OutwardLink.Open(this, LinkSettings.Current.FlashcardsPage);
    }
}
