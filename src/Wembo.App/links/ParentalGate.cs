using Wembo.Links;
using Wembo.Platform;

/// <summary>
/// The grown-ups' question: a product of two numbers from 1 to 9 and four proposed results, of
/// which only the one at position <c>answer</c> counts. Shared by the four gate components.
/// No two buttons show the same number (a right-looking number judged wrong would be unfair), and
/// after a wrong answer the buttons that open a question rest for <see cref="RestSeconds"/>.
/// </summary>
public abstract class GateQuestion : Component
{
    public Node? mathQuestion;
    public Text?[] gerenatedNumbers = new Text?[2];
    public Text?[] gerenatedAnswers = new Text?[4];
    public int[] generateNumbers = new int[2];
    public int answer;

    /// <summary>Redraws a result that repeats another before taking the nearest free product.</summary>
    public const int MaxRedraws = 8;
    public const float RestSeconds = 15;

    // The results by position, as shown.
    private int[] _shown = new int[4];

    // One rest for the whole run, on the engine clock: reopening the screen, or going to the other
    // screen with a gate, does not give a child a fresh try.
    private static Engine? _restEngine;
    private static double _restUntil;

    /// <summary>Seconds the openers still rest after the last wrong answer; 0 when they do not.</summary>
    public static float RestLeft(Engine engine) =>
        _restEngine == engine ? (float)Math.Max(0, _restUntil - engine.PreciseTime) : 0;

    public static bool IsResting(Engine engine) => RestLeft(engine) > 0;

    protected void StartRest()
    {
        _restEngine = Engine;
        _restUntil = Engine.PreciseTime + RestSeconds;
    }

    internal static void ResetClassState() { _restEngine = null; _restUntil = 0; }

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
            _shown[i] = Product;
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

    protected void ShowRightAnswer()
    {
        _shown[answer] = Product;
        SetText(gerenatedAnswers[answer], Product);
        KeepApart();
    }

    /// <summary>Steps 2 to 5 of a question: results, position, factors, the right result in place.</summary>
    protected void Generate(bool logPositions)
    {
        FillAnswers(logPositions);
        PickPosition();
        ShowFactors();
        ShowRightAnswer();
    }

    /// <summary>Draws again each wrong result that equals the right one or an earlier wrong one.</summary>
    private void KeepApart()
    {
        Span<int> taken = stackalloc int[4];
        int n = 0;
        taken[n++] = _shown[answer];
        for (int i = 0; i < _shown.Length; i++)
        {
            if (i == answer) continue;
            _shown[i] = Apart(_shown[i], taken[..n], () => Engine.Random.Range(1, 10) * Engine.Random.Range(1, 10));
            taken[n++] = _shown[i];
            SetText(gerenatedAnswers[i], _shown[i]);
        }
    }

    /// <summary>The products of two numbers from 1 to 9, smallest first (36 of them).</summary>
    public static readonly int[] Products =
        Enumerable.Range(1, 9).SelectMany(a => Enumerable.Range(1, 9).Select(b => a * b)).Distinct().Order().ToArray();

    /// <summary><paramref name="value"/> if no result in <paramref name="taken"/> equals it; else up to
    /// <see cref="MaxRedraws"/> new draws; else the product nearest the last draw that is free (the
    /// smaller on a tie). Four free results always exist among the 36 products.</summary>
    internal static int Apart(int value, ReadOnlySpan<int> taken, Func<int> draw)
    {
        for (int tries = 0; taken.Contains(value) && tries < MaxRedraws; tries++) value = draw();
        if (!taken.Contains(value)) return value;
        int best = -1;
        foreach (var p in Products)
            if (!taken.Contains(p) && (best < 0 || Math.Abs(p - value) < Math.Abs(best - value))) best = p;
        return best;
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
        else
        {
            StartRest();
            Log.Info("incorrect answer");
        }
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
        else
        {
            StartRest();
            Log.Info("incorrect answer");
        }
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

    /// <summary>Shows the question, unless a wrong answer made the gates rest.</summary>
    public void KelvaneFlashCard()
    {
        if (!IsResting(Engine)) mathQuestion?.SetActive(true);
    }

    public void CorrectMathQuestionSelected(int buttonClicked)
    {
        mathQuestion?.SetActive(false);
        if (IsRight(buttonClicked)) OutwardLink.Open(this, LinkSettings.Current.FlashcardsPage);
        else StartRest();
    }
}
