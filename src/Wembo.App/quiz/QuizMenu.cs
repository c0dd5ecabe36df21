/*
 * Runs a five-question quiz in which one sign is shown and one of four papers must be tapped.
 * PlayQuiz draws the papers and picks the answer; a tap reaches DisplayResult, which judges it and
 * starts Glow and SwitchToNextTurn side by side. SwitchToNextTurn waits for Glow through _qState,
 * then starts BeginNextQuiz, which calls PlayQuiz again or plays the closing reaction. Handlers
 * and routines share flags that decide which input is refused, and a handler that starts a new
 * flow first stops the running routines. Awake must choose the language's nodes before Start and
 * the handlers use them.
 */
using Wembo.Platform;

/// <summary>Phase of the result animation: <see cref="QuizMenu"/>'s Glow and SwitchToNextTurn meet through it.</summary>
public enum quizState { Idle = 0, Animated = 1, SwappingSigns = 2 }

/// <summary>
/// The quiz: five questions, each a sign Wembo makes without its word and four papers to choose
/// from. Draws the papers, judges the first tap, scores, and runs the timed flow from a tap to
/// the next question and from the fifth question to Wembo's reaction.
/// </summary>
public class QuizMenu : Component
{
    public const int Questions = 5;
    public const string CorrectClip = "Sounds/SFX/Correct";
    public const string WrongClip = "Sounds/SFX/Wrong";
    public const string WinClip = "Sounds/SFX/Win";
    public const string PageClip = "Sounds/SFX/Page";
    public const float PeekABooSeconds = 25;
    public const float NextQuestionWait = 0.5f;

    public WemBlockScript? wemBlock;
    public Node? wem;
    /// <summary>
    /// This array and the three below are indexed by LanguageIndex; Awake copies the chosen entry
    /// of each into the single field that the rest of the code uses.
    /// </summary>
    public Node?[] playQuizLanguageSelected = new Node?[3];
    public Node?[] resetQuizLanguageSelected = new Node?[3];
    public Node?[] selectedRandomLanguageSelected = new Node?[3];
    public Node?[] selectedFavouritesLanguageSelected = new Node?[3];
    /// <summary>
    /// Arrays of four share one paper order: 0 top left, 1 top right, 2 bottom left, 3 bottom
    /// right. An index from a tap is used unchanged in all of them.
    /// </summary>
    public Button?[] signButtonSelected = new Button?[4];
    public Node? signsQuizText;
    public Node? signsQuizImages;
    public Node? replayAnimation;
    public Node?[] animPapers = new Node?[4];
    public Image?[] imageSignQuiz = new Image?[4];
    public Text?[] textSignQuiz = new Text?[4];
    public Node? favourites;
    public Node? random;
    public int curScore;
    /// <summary>
    /// Number of the current question, from 1 to Questions. SwitchToNextTurn raises it before the
    /// next question is drawn, and the quiz ends when the papers fall with it at 5.
    /// </summary>
    public int totalNumQuestAsked = 1;
    public Node? resetQuiz;
    public ParticleEffect? starsRandomFavouriteSelected;
    public ParticleEffect? starsQuizComplete;
    public AudioSource? wemAudioSource;
    public Graphic?[] PaperIncorrectAnswerDarken = new Graphic?[4];
    public Graphic?[] PaperCorrectAnswerBrigthen = new Graphic?[4];
    public Node? playQuiz;
    public Animator? anim;
    /// <summary>
    /// Holds the displayedName of the asked sign, the same form as signNameInEnglish, so the two
    /// can be compared directly.
    /// </summary>
    public string answerToQuiz = "";
    /// <summary>
    /// Cleared by PlayQuiz for each question and set by the first judged tap, so one question adds
    /// at most one answer to the progress history.
    /// </summary>
    private bool _answerRecorded;
    /// <summary>
    /// Set by a right tap as well as by the end of the fifth question, and cleared by PlayQuiz. It
    /// therefore also means "this question is settled" and stops a second judgement.
    /// </summary>
    public bool isQuizComplete;
    public bool isQuizInProgress;
    public bool isRandomModeSelected = true;
    public List<WemSign> favouritesList = new();
    public Button? replayAnimationButton;
    public Node? selectedFavourites;
    public Node? selectedRandom;
    public Button? playButton;
    public Button? resetButton;
    public WemSign? generateSign;
    /// <summary>
    /// The displayedName on each paper; an empty string marks a paper left out of the question, and
    /// such a paper can be neither asked nor matched.
    /// </summary>
    public string[] signNameInEnglish = { "", "", "", "" };
    public quizState _qState = quizState.Idle;
    /// <summary>
    /// True from the choice of a mode until its countdown ends; meanwhile taps on papers, replays
    /// and another mode choice are refused.
    /// </summary>
    public bool _randomFavouriteSelected;
    /// <summary>
    /// True asks Update to start a new peekaboo wait; it is false while that wait runs.
    /// StopAllRoutines kills the wait without touching this flag, so a handler that stops the
    /// routines has to set it again or Wembo stays quiet.
    /// </summary>
    public bool _PeekABooRoutineHasBegun;
    /// <summary>
    /// True while a result or a mode countdown plays. ResetQuiz, ReplayAnimation and WemGiggle
    /// return early on it, because their StopAllRoutines would kill that flow halfway and leave the
    /// disabled buttons with nothing to enable them.
    /// </summary>
    public bool _aSignHasBeenIsSelected;
    public Routine? co;
    /// <summary>
    /// Names shown on the papers of earlier questions in this quiz, wrong choices included. They
    /// are translated names, as Rejected compares them, not displayedName values.
    /// </summary>
    public List<string> quizUniqueSignsGenerated = new();

    private AudioClip? _correct, _wrong, _win, _page;

    // ---------- lifecycle ----------

    protected override void Awake()
    {
        _qState = quizState.Idle;
        quizUniqueSignsGenerated = new List<string>();
        int index = LanguageIndex(TranslationEngine.Instance?.Language);
        selectedRandom = selectedRandomLanguageSelected[index];
        selectedFavourites = selectedFavouritesLanguageSelected[index];
        playQuiz = playQuizLanguageSelected[index];
        resetQuiz = resetQuizLanguageSelected[index];
        // The screen shows only the buttons drawn in its language: play shown, the rest hidden.
        foreach (var set in new[] { playQuizLanguageSelected, resetQuizLanguageSelected, selectedRandomLanguageSelected, selectedFavouritesLanguageSelected })
            foreach (var n in set) n?.SetActive(false);
        // Must follow the loop, which has just hidden this node along with the others.
        playQuiz?.SetActive(true);

        anim = wem?.GetComponent<Animator>();
        replayAnimationButton = replayAnimation?.GetComponent<Button>();
        playButton = playQuiz?.GetComponent<Button>();
        resetButton = resetQuiz?.GetComponent<Button>();
    }

    /// <summary>"English" 0, "French" 1, "Spanish" 2; any other code shows the English set.</summary>
    public static int LanguageIndex(string? language) => language switch { "French" => 1, "Spanish" => 2, _ => 0 };

    protected override void Start()
    {
        _correct = Engine.Assets.Load<AudioClip>(CorrectClip);
        _wrong = Engine.Assets.Load<AudioClip>(WrongClip);
        _win = Engine.Assets.Load<AudioClip>(WinClip);
        _page = Engine.Assets.Load<AudioClip>(PageClip);

        SetInteractable(resetButton, false);
        // Has to come before the loop over VarMan.sSign below, which collects the favourites from
        // the loaded signs.
        VarMan.LoadSigns();
        signsQuizText?.SetActive(false);
        signsQuizImages?.SetActive(false);
        isQuizComplete = false;
        isQuizInProgress = false;
        isRandomModeSelected = true;
        favourites?.SetActive(false);
        random?.SetActive(true);
        foreach (var s in VarMan.sSign)
            if (s.isFavorited) favouritesList.Add(s);
        _aSignHasBeenIsSelected = false;
        _randomFavouriteSelected = false;
        _PeekABooRoutineHasBegun = true;
        wem?.GetComponent<WemBlockScript>()?.PlaySoundAndAnimation("ComePlayWithMe");
    }

    protected override void Update()
    {
        // PeekABoo clears the flag as its first step, so one request leads to one wait rather than
        // a new one each frame.
        if (_PeekABooRoutineHasBegun) co = StartRoutine(PeekABoo(PeekABooSeconds));
    }

    // ---------- operations bound to the screen ----------

    public void PlayQuiz()
    {
        // The reset node tells a new quiz from a running one: hidden, score, question number and
        // used names start over; shown, as between questions or after a mode change, they are
        // kept.
        if (resetQuiz == null || !resetQuiz.ActiveSelf)
        {
            curScore = 0;
            totalNumQuestAsked = 1;
            quizUniqueSignsGenerated.Clear();
        }
        _aSignHasBeenIsSelected = false;
        StopAllRoutines();
        wemAudioSource?.Stop();
        isQuizInProgress = true;
        isQuizComplete = false;

        GenerateQuiz();
        int placed = 0;
        foreach (var n in signNameInEnglish) if (n.Length > 0) placed++;
        if (placed == 0)
        {
            // Nothing could be drawn (no signs at all): no question, the play button stays.
            Log.Warning("The quiz found no sign to show; no question is asked.");
            isQuizInProgress = false;
            signsQuizImages?.SetActive(false);
            _PeekABooRoutineHasBegun = true;
            return;
        }
        // The asked sign sits at any placed position, each equally likely.
        int pick = Engine.Random.Range(0, placed);
        // Walks the papers and counts pick down on the filled ones only. With papers 0, 2 and 3
        // filled and pick 1, paper 0 lowers pick to 0, paper 1 is skipped and paper 2 becomes the
        // answer.
        for (int p = 0; p < 4; p++)
        {
            if (signNameInEnglish[p].Length == 0) continue;
            if (pick-- == 0) { answerToQuiz = signNameInEnglish[p]; break; }
        }
        _answerRecorded = false;
        Progress.Asked(Engine, answerToQuiz);

        playQuiz?.SetActive(false);
        resetQuiz?.SetActive(true);
        SetInteractable(resetButton, true);
        SetInteractable(replayAnimationButton, true);
        signsQuizText?.SetActive(true);
        signsQuizImages?.SetActive(true);
        // The first say plays the animation alone, so the child sees the sign without hearing its
        // word; Glow says the word later.
        SoundLangCheck(answerToQuiz, true);
        SetModeButtons(true);
        _PeekABooRoutineHasBegun = true;
        foreach (var b in signButtonSelected) SetInteractable(b, true);
    }

    public void ResetQuiz()
    {
        if (_aSignHasBeenIsSelected) return;
        _aSignHasBeenIsSelected = false;
        quizUniqueSignsGenerated.Clear();
        StopAllRoutines();
        curScore = 0;
        totalNumQuestAsked = 1;
        SetInteractable(resetButton, false);
        resetQuiz?.SetActive(false);
        signsQuizText?.SetActive(false);
        signsQuizImages?.SetActive(false);
        // The reset node was hidden just above, so PlayQuiz takes its new-quiz branch here.
        // Otherwise the play button comes back and the child starts the quiz.
        if (isQuizComplete) PlayQuiz();
        else
        {
            playQuiz?.SetActive(true);
            _PeekABooRoutineHasBegun = true;
        }
    }

    public void QuizTopLeftButton() => DisplayResult(0);
    public void QuizTopRightButton() => DisplayResult(1);
    public void QuizBottomLeftButton() => DisplayResult(2);
    public void QuizBottomRightButton() => DisplayResult(3);

    public void ReplayAnimation()
    {
        if (_aSignHasBeenIsSelected || _randomFavouriteSelected) return;
        StopAllRoutines();
        if (!isQuizComplete)
        {
            SoundLangCheck(answerToQuiz, true);
            anim?.Play("anim_" + answerToQuiz, -1, 0);
        }
        _PeekABooRoutineHasBegun = true;
    }

    public void SelectRandomMode() => SelectMode(true);
    public void SelectFavouritesMode() => SelectMode(false);

    private void SelectMode(bool randomMode)
    {
        // A second choice during the countdown is ignored; it would otherwise stop the routine
        // that turns the buttons back on.
        if (_randomFavouriteSelected) return;
        _randomFavouriteSelected = true;
        StopAllRoutines();
        isRandomModeSelected = randomMode;
        favourites?.SetActive(!randomMode);
        random?.SetActive(randomMode);
        if (randomMode)
        {
            StartRoutine(RandomSelectedCountdown(1.5f, 0.25f));
            Log.Info("isRandomModeSelected " + "True");
        }
        else StartRoutine(FavouritesSelectedCountdown(1.5f, 0.25f));
    }

    public void WemGiggle()
    {
        if (_aSignHasBeenIsSelected) return;
        StopAllRoutines();
        SoundLangCheck("Giggle", false);
        _PeekABooRoutineHasBegun = true;
    }

    public void CallRoutinePeekABoo() => co = StartRoutine(PeekABoo(PeekABooSeconds));

    // ---------- drawing a question ----------

    /// <summary>A sign's name as the papers show it: "Button_" and its displayed name, translated.</summary>
    public static string TranslatedName(WemSign sign) => TranslationEngine.Instance?.trans?["Button_" + sign.displayedName] ?? "";

    /// <summary>
    /// Fills the four papers. When the pool has no name left that is new to the quiz, names from the
    /// earlier questions may come again (never twice in one question); when even that fails (a pool
    /// of fewer than four names) the whole catalogue is used, and a paper that still finds no name
    /// is left out of the question. So every draw ends.
    /// </summary>
    public void GenerateQuiz()
    {
        // Favourites are used as the pool only from ten upwards. With nine or fewer, favourites
        // mode draws from the whole catalogue, and excludeEarlier is then false, so names from
        // earlier questions may return from the start.
        bool fromFavourites = !isRandomModeSelected && favouritesList.Count > 9;
        bool excludeEarlier = isRandomModeSelected || fromFavourites;
        for (int i = 0; i < 4; i++)
        {
            var image = imageSignQuiz[i];
            if (image != null) image.Colour = Rgba.White;
            if (textSignQuiz[i] is { } t) t.Value = "";
            image?.Node.Parent?.SetActive(true);
            // Papers are cleared one at a time, so later ones still hold the previous question's
            // names here. That does no harm because Rejected looks only at positions below the one
            // being filled.
            signNameInEnglish[i] = "";

            bool drawn = Draw(fromFavourites, i, excludeEarlier);
            if (!drawn && excludeEarlier)
            {
                Log.Info("The quiz has no new sign left in its pool; signs of earlier questions may come again.");
                drawn = Draw(fromFavourites, i, false);
            }
            // The last resort applies to the favourites pool alone; in the other cases the two
            // attempts above already drew from the whole catalogue.
            if (!drawn && fromFavourites) drawn = Draw(false, i, false);
            if (!drawn || generateSign == null)
            {
                Log.Warning($"The quiz found no sign for paper {i}; it is left out of this question.");
                image?.Node.Parent?.SetActive(false);
                continue;
            }
            if (image != null) image.Picture = generateSign.signImage;
            if (textSignQuiz[i] is { } text) text.Value = TranslatedName(generateSign);
            signNameInEnglish[i] = generateSign.displayedName;
        }
    }

    // Draws until a candidate is not rejected, after making sure one exists.
    private bool Draw(bool fromFavourites, int position, bool excludeEarlier)
    {
        var pool = fromFavourites ? favouritesList : VarMan.sSign;
        bool any = false;
        // This search is what lets the loop below end: random picks repeat until one is accepted,
        // so at least one acceptable sign must exist. With 3 acceptable signs among 20, that takes
        // about 7 picks on average.
        foreach (var s in pool)
            if (!Rejected(s, position, excludeEarlier)) { any = true; break; }
        if (!any) return false;
        do generateSign = fromFavourites ? FavouriteSignGeneration() : RandomSignGenerator();
        while (generateSign == null || Rejected(generateSign, position, excludeEarlier));
        return true;
    }

    private bool Rejected(WemSign candidate, int position, bool excludeEarlier)
    {
        // Compares what the child would read, not the sign itself, so two signs with the same
        // translation cannot share a question. GenerateQuiz must therefore write each paper's text
        // before it draws the next.
        var name = TranslatedName(candidate);
        for (int j = 0; j < position; j++)
            if (signNameInEnglish[j].Length > 0 && textSignQuiz[j]?.Value == name) return true;
        return excludeEarlier && quizUniqueSignsGenerated.Contains(name);
    }

    public WemSign? RandomSignGenerator() =>
        VarMan.sSign.Count == 0 ? null : VarMan.sSign[Engine.Random.Range(0, VarMan.sSign.Count)];

    public WemSign? FavouriteSignGeneration() =>
        favouritesList.Count == 0 ? null : favouritesList[Engine.Random.Range(0, favouritesList.Count)];

    // ---------- judging ----------

    public void DisplayResult(int signIndex)
    {
        // Input is switched off before the mode check, so a tap during a mode countdown also
        // disables the papers; when that countdown redraws the question, PlayQuiz enables them
        // again.
        SetInteractable(resetButton, false);
        foreach (var b in signButtonSelected) SetInteractable(b, false);
        if (_randomFavouriteSelected) return;
        _aSignHasBeenIsSelected = true;
        SetModeButtons(false);
        StopAllRoutines();
        if (isQuizInProgress && !isQuizComplete)
        {
            // What the child knows is learnt from the first tap of a question only.
            if (!_answerRecorded) { _answerRecorded = true; Progress.Answered(Engine, answerToQuiz, answerToQuiz == signNameInEnglish[signIndex]); }
            var sfx = SfxPlayer;
            if (answerToQuiz == signNameInEnglish[signIndex])
            {
                sfx?.PlayOneShot(_correct);
                Log.Info(CorrectClip);
                // Keeps this question from being judged again while its result plays; the next
                // PlayQuiz clears it.
                isQuizComplete = true;
                StartRoutine(Glow(signIndex, false));
                StartRoutine(SwitchToNextTurn());
                curScore += 1;
            }
            else
            {
                sfx?.PlayOneShot(_wrong);
                Log.Info("wrong answer");
                StartRoutine(Glow(signIndex, true));
                StartRoutine(SwitchToNextTurn());
            }
        }
        _PeekABooRoutineHasBegun = true;
    }

    public void SoundLangCheck(string aName, bool isFirstSay)
    {
        if (isFirstSay) wemBlock?.PlayOnlyAnimation(aName);
        else wemBlock?.PlaySoundAndAnimation(aName);
    }

    /// <summary>
    /// Gives null when the sound node is missing or destroyed, and the callers then skip the sound
    /// and carry on.
    /// </summary>
    private static AudioSource? SfxPlayer => VarMan.sfxAudioSource is { IsDestroyed: false } n ? n.GetComponent<AudioSource>() : null;

    private static void SetInteractable(Selectable? s, bool on) { if (s != null) s.Interactable = on; }

    private void SetModeButtons(bool on)
    {
        SetInteractable(random?.GetComponent<Button>(), on);
        SetInteractable(favourites?.GetComponent<Button>(), on);
    }

    private int CorrectPosition()
    {
        // Glow accepts the -1 of a failed search: it takes no light, and Tint ignores a null
        // graphic.
        for (int i = 0; i < 4; i++)
            if (signNameInEnglish[i].Length > 0 && signNameInEnglish[i] == answerToQuiz) return i;
        return -1;
    }

    // ---------- the timed flow ----------

    private IEnumerator<object?> PeekABoo(float time)
    {
        _PeekABooRoutineHasBegun = false;
        yield return Wait.Seconds(time);
        SoundLangCheck("Peekaboo", false);
        _PeekABooRoutineHasBegun = true;
    }

    private static readonly Rgba LightCorrectPaper = new(1, 1, 1, 0.5f);
    private static readonly Rgba DarkIncorrectPaper = new(0, 0, 0, 0.3f);
    private static readonly Rgba InvPaper = new(0, 0, 0, 0);

    private static void Tint(Graphic? g, Rgba from, Rgba to, float t)
    {
        // The clamp is needed because the last frame of a phase usually overshoots: 1.01 s into a
        // 1 s phase gives 1.01, which must land exactly on the end colour.
        if (g != null) g.Colour = Rgba.Lerp(from, to, Math.Clamp(t, 0, 1));
    }

    /// <summary>The result: the right paper lights up (after a wrong tap, the chosen one darkens first),
    /// Wembo signs the asked sign with its word, the light fades. Phases are timed from the length
    /// of Wembo's animation at the tap.</summary>
    private IEnumerator<object?> Glow(int signIndex, bool isCorrectAnswer)
    {
        // The parameter isCorrectAnswer is true after a wrong tap and false after a right one, as
        // DisplayResult passes it. True darkens the tapped paper first and lights the right one
        // later; false lights the right paper at once.
        _qState = quizState.Animated;
        var lightCorrectPaper = LightCorrectPaper;
        var darkIncorrectPaper = DarkIncorrectPaper;
        var invPaper = InvPaper;
        float totalTime = anim?.CurrentStateLength(0) ?? 0;
        // Sets the pace of the phases. An animation of 5.5 s gives 1 s: 1 s of tint, 3 s of hold,
        // 1 s of change, 0.25 s, 5.625 s for the signing and 1 s of fading, 11.875 s before the
        // closing wait. With no animator both times are 0, the loops are skipped and nothing is
        // divided by zero.
        float glowTime = totalTime / 5.5f;
        int right = CorrectPosition();
        var light = right >= 0 ? PaperCorrectAnswerBrigthen[right] : null;
        var dark = PaperIncorrectAnswerDarken[signIndex];

        float elapsedTime = 0;
        while (elapsedTime < glowTime)
        {
            elapsedTime += Time.DeltaTime;
            if (!isCorrectAnswer) Tint(light, invPaper, lightCorrectPaper, elapsedTime / glowTime);
            else Tint(dark, invPaper, darkIncorrectPaper, elapsedTime / glowTime);
            yield return null;
        }

        elapsedTime = 0;
        while (elapsedTime < 3 * glowTime)
        {
            elapsedTime += Time.DeltaTime;
            yield return null;
        }

        elapsedTime = 0;
        // Runs after a right tap too, where it only passes the time, so both results last equally
        // long up to this point.
        while (elapsedTime < glowTime)
        {
            elapsedTime += Time.DeltaTime;
            float t = elapsedTime / glowTime;
            if (isCorrectAnswer) Tint(dark, darkIncorrectPaper, invPaper, t);
            yield return null;
            // Runs a frame after the dark tint, with the same t. The last pass still reaches this
            // line after its yield, so the light arrives at full strength.
            if (isCorrectAnswer) Tint(light, invPaper, lightCorrectPaper, t);
        }

        yield return Wait.Seconds(0.25f);
        SoundLangCheck(answerToQuiz, false);
        yield return Wait.Seconds(totalTime + 0.125f);

        elapsedTime = 0;
        while (elapsedTime < glowTime)
        {
            elapsedTime += Time.DeltaTime;
            Tint(light, lightCorrectPaper, invPaper, elapsedTime / glowTime);
            yield return null;
        }

        // Read again because the signing started above may have put the animator in a state of
        // another length than at the tap.
        totalTime = anim?.CurrentStateLength(0) ?? 0;
        yield return Wait.Seconds(totalTime / 3);
        // Releases SwitchToNextTurn, which has been polling for this value. If the routines are
        // stopped before this point, the papers never fall.
        _qState = quizState.SwappingSigns;
    }

    /// <summary>Once the result has been shown, the papers fall and the next question (or the end) comes.</summary>
    private IEnumerator<object?> SwitchToNextTurn()
    {
        while (_qState != quizState.SwappingSigns) yield return null;

        for (int i = 0; i < animPapers.Length; i++)
        {
            var paper = imageSignQuiz[i]?.Node.Parent;
            // Papers left out of the question are already hidden, so they get no falling sheet and
            // no page sound.
            if (paper == null || !paper.ActiveSelf) continue;
            paper.SetActive(false);
            if (animPapers[i] is { } falling)
            {
                // The falling sheet shows the picture of the paper it stands for.
                if (falling.FindDeep("Picture")?.GetComponent<Image>() is { } sheet) sheet.Picture = imageSignQuiz[i]!.Picture;
                falling.GetComponent<Animator>()?.Play("Fall" + (i + 1));
            }
            SfxPlayer?.PlayOneShot(_page);
        }

        if (totalNumQuestAsked < Questions)
        {
            totalNumQuestAsked += 1;
            StartRoutine(BeginNextQuiz(NextQuestionWait, false));
        }
        else
        {
            // The stop must come before BeginNextQuiz is started, or it would kill the closing
            // reaction. This routine still runs on to its end, since no yield follows.
            StopAllRoutines();
            signsQuizText?.SetActive(false);
            signsQuizImages?.SetActive(false);
            // Needed after a wrong fifth answer, which leaves it false. Together with the hidden
            // papers and isQuizInProgress, still true, it lets ScoreStars draw its closing stars.
            isQuizComplete = true;
            StartRoutine(BeginNextQuiz(NextQuestionWait, true));
            SetInteractable(resetButton, false);
        }
        _qState = quizState.Idle;
    }

    private IEnumerator<object?> BeginNextQuiz(float time, bool isEnd)
    {
        if (!isEnd)
        {
            yield return Wait.Seconds(time);
            // The names must be stored before PlayQuiz, because GenerateQuiz blanks the texts.
            foreach (var t in textSignQuiz)
                if (t != null) quizUniqueSignsGenerated.Add(t.Value);
            PlayQuiz();
            // PlayQuiz returns early when it finds no sign and leaves the mode buttons off, as
            // DisplayResult set them; this turns them on in that case as well.
            SetModeButtons(true);
            yield break;
        }

        // A question adds at most one point, so the score lies between 0 and 5 and the default
        // branch is the full score.
        switch (curScore)
        {
            case <= 2:
                yield return Wait.Seconds(0.6f);
                SoundLangCheck("OhNo", false);
                yield return Wait.Seconds(2);
                SoundLangCheck("KeepTrying", false);
                yield return Wait.Seconds(time);
                break;
            case 3:
                yield return Wait.Seconds(0.6f);
                SoundLangCheck("KeepTrying", false);
                yield return Wait.Seconds(time);
                break;
            case 4:
                SfxPlayer?.PlayOneShot(_win);
                SoundLangCheck("Hooray", false);
                yield return Wait.Seconds(time);
                break;
            default:
                starsQuizComplete?.Play();
                SfxPlayer?.PlayOneShot(_win);
                SoundLangCheck("Yahoo", false);
                yield return Wait.Seconds(time);
                break;
        }
        SetInteractable(replayAnimationButton, false);
        _randomFavouriteSelected = false;
        playQuiz?.SetActive(true);
        // Hiding the reset node also makes the next PlayQuiz start with score 0 and question 1.
        resetQuiz?.SetActive(false);
        SetModeButtons(true);
    }

    private IEnumerator<object?> RandomSelectedCountdown(float time, float time2) => ModeCountdown(selectedRandom, time, time2);
    private IEnumerator<object?> FavouritesSelectedCountdown(float time, float time2) => ModeCountdown(selectedFavourites, time, time2);

    private IEnumerator<object?> ModeCountdown(Node? banner, float time, float time2)
    {
        _aSignHasBeenIsSelected = true;
        banner?.SetActive(true);
        SetInteractable(playButton, false);
        SetInteractable(resetButton, false);
        SetInteractable(replayAnimationButton, false);
        starsRandomFavouriteSelected?.Play();
        yield return Wait.Seconds(time);
        banner?.SetActive(false);
        yield return Wait.Seconds(time2);
        // A hidden play button and an unsettled question mean a quiz is under way, so its question
        // is replaced by one from the chosen pool, with score and question number kept. PlayQuiz
        // stops the running routines, this one included, so no yield may be added below or the
        // buttons and flags might not be restored.
        if (playQuiz != null && !playQuiz.ActiveSelf && !isQuizComplete) PlayQuiz();
        SetInteractable(playButton, true);
        SetInteractable(resetButton, true);
        SetInteractable(replayAnimationButton, true);
        _randomFavouriteSelected = false;
        _PeekABooRoutineHasBegun = true;
        _aSignHasBeenIsSelected = false;
    }
}
