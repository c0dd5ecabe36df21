using Wembo.Platform;

namespace Wembo.App.Tests.Quiz;

/// <summary>The real "Quiz" screen on a headless host, played the way a child plays it: by taps.</summary>
internal sealed class QuizDriver
{
    public const string Voices = "Sounds/Signs/";

    public HeadlessHost Host { get; }
    public QuizMenu Quiz { get; }

    private QuizDriver(HeadlessHost host)
    {
        Host = host;
        Quiz = host.Engine.FindComponent<QuizMenu>() ?? throw new InvalidOperationException("no QuizMenu on the screen");
    }

    /// <summary>Opens the quiz in <paramref name="language"/> with the named signs stored as favourites.</summary>
    public static QuizDriver Open(string language = "English", int seed = 1, IEnumerable<string>? favourites = null)
    {
        var store = new MemoryStore();
        store.SetString("DefaultLanguage", language);
        store.SetInt("HasPlayed", 1);
        store.SetString("IsAccepted", "Yes");
        foreach (var f in favourites ?? Array.Empty<string>()) store.SetString(f, "true");
        var host = AppFixture.Start(store);
        host.Engine.Settings.Language = language;
        host.Engine.Random.Seed(seed);
        host.Engine.Screens.LoadNow("Quiz");
        host.ThrowUnexpected();
        host.Step();
        return new QuizDriver(host);
    }

    public int RightPaper => Array.IndexOf(Quiz.signNameInEnglish, Quiz.answerToQuiz);
    public int WrongPaper => Enumerable.Range(0, 4).First(i => Quiz.signNameInEnglish[i].Length > 0 && Quiz.signNameInEnglish[i] != Quiz.answerToQuiz);

    /// <summary>A question is on the table and its papers take taps.</summary>
    public bool Asking => Quiz.signsQuizImages!.ActiveSelf && Quiz.signButtonSelected.All(b => b!.Interactable);

    public string[] ShownNames => Quiz.textSignQuiz.Select(t => t!.Value).ToArray();

    public void Play()
    {
        Host.Tap(Quiz.playQuiz!);
        if (!Asking) throw new InvalidOperationException("play did not ask a question");
    }

    public void TapPaper(int i) => Host.Tap(Quiz.signButtonSelected[i]!.Node);

    /// <summary>Answers the question on the table and waits for the next one (or the end of the quiz).</summary>
    public void Answer(bool right)
    {
        int question = Quiz.totalNumQuestAsked;
        TapPaper(right ? RightPaper : WrongPaper);
        bool next = question < QuizMenu.Questions
            ? Host.RunUntil(() => Quiz.totalNumQuestAsked == question + 1 && Asking, 20)
            : Host.RunUntil(() => Quiz.isQuizComplete && Quiz.playQuiz!.ActiveSelf, 20);
        if (!next) throw new InvalidOperationException($"question {question} did not lead on");
    }

    public int OneShots(string clip) => Host.Audio.Events.Count(e => e.Kind == "oneshot" && e.Clip == clip);

    /// <summary>Wembo's voice clips in the order they started ("EN_Yahoo", ...).</summary>
    public List<string> VoicesHeard() =>
        Host.Audio.Events.Where(e => e.Kind == "play" && e.Clip.StartsWith(Voices, StringComparison.Ordinal)).Select(e => e.Clip[Voices.Length..]).ToList();

    public string ScoreShown => Host.Engine.Find("Canvas/Score/Points")!.GetComponent<Text>()!.Value;
    public string QuestionShown => Host.Engine.Find("Canvas/Score/Question")!.GetComponent<Text>()!.Value;
}
