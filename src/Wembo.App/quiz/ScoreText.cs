using Wembo.Platform;

/// <summary>Shows the number of the current question and the score of the quiz.</summary>
public class ScoreText : Component
{
    public Text? _totalNumQuestAsked;
    public Text? _YourScorePoints;
    public QuizMenu? _qMenu;
    public int _lastPScore;
    public int _curNumQuestAsked = 1;

    // The numbers a quiz can show, made once: the display allocates nothing a frame.
    private static readonly string[] Numbers = Enumerable.Range(0, 10).Select(i => i.ToString()).ToArray();
    private bool _shown;

    protected override void Awake()
    {
        if (_qMenu == null) return;
        _curNumQuestAsked = _qMenu.totalNumQuestAsked;
        _lastPScore = _qMenu.curScore;
    }

    protected override void Update()
    {
        if (_qMenu == null) return;
        int question = _qMenu.totalNumQuestAsked, score = _qMenu.curScore;
        if (_shown && question == _curNumQuestAsked && score == _lastPScore) return;
        _curNumQuestAsked = question;
        _lastPScore = score;
        _shown = true;
        if (_totalNumQuestAsked != null) _totalNumQuestAsked.Value = Decimal(question);
        if (_YourScorePoints != null) _YourScorePoints.Value = Decimal(score);
    }

    private static string Decimal(int n) => n >= 0 && n < Numbers.Length ? Numbers[n] : n.ToString();
}
