using Wembo.Character;
using Wembo.Core;
using Wembo.Screens;
using Wembo.Platform;

namespace Wembo.App.Tests.Quiz;

public class QuizTests : AppTest
{
    public static TheoryData<string, string, int, string[], bool> WholeQuizzes() => new()
    {
        // answers (R right, W wrong), language, score, reactions heard at the end, win sound and stars
        { "RRRRR", "English", 5, new[] { "Yahoo" }, true },
        { "RRWRR", "French", 4, new[] { "Hooray" }, true },
        { "RWRWR", "Spanish", 3, new[] { "KeepTrying" }, false },
        { "WRWRW", "English", 2, new[] { "OhNo", "KeepTrying" }, false },
        { "WWWWW", "French", 0, new[] { "OhNo", "KeepTrying" }, false },
    };

    [Theory]
    [MemberData(nameof(WholeQuizzes))]
    public void A_whole_quiz_of_five_taps_scores_and_ends_with_the_reaction_of_its_score(string answers, string language, int score, string[] reactions, bool win)
    {
        var d = QuizDriver.Open(language);
        var prefix = WemBlockScript.Prefix(language);
        Assert.Equal(prefix + "ComePlayWithMe", d.Quiz.wemBlock!.audioSource!.Clip!.Name);
        Assert.Equal(("1", "0"), (d.QuestionShown, d.ScoreShown));

        d.Play();
        int endStarted = 0;
        for (int q = 0; q < answers.Length; q++)
        {
            Assert.Equal(q + 1, d.Quiz.totalNumQuestAsked);
            // The question is the sign without its word: the animation plays, no voice for it.
            var asked = d.Quiz.answerToQuiz;
            Assert.Equal("Anim_" + asked, d.Quiz.anim!.CurrentStateName());
            Assert.DoesNotContain(prefix + asked, d.VoicesHeard());
            if (q < answers.Length - 1) d.Answer(answers[q] == 'R');
            else
            {
                d.TapPaper(answers[q] == 'R' ? d.RightPaper : d.WrongPaper);
                Assert.True(d.Host.RunUntil(() => d.VoicesHeard().Contains(prefix + asked), 20));
                endStarted = d.VoicesHeard().Count;
                Assert.True(d.Host.RunUntil(() => d.Quiz.playQuiz!.ActiveSelf, 20));
                d.Host.RunFor(2);
            }
            // After the tap Wembo says the asked sign's word.
            Assert.Contains(prefix + asked, d.VoicesHeard());
            Assert.InRange(int.Parse(d.QuestionShown), 1, 5);
        }
        int rights = answers.Count(c => c == 'R');
        Assert.Equal(score, d.Quiz.curScore);
        Assert.Equal(score.ToString(), d.ScoreShown);
        Assert.Equal("5", d.QuestionShown);
        var end = d.VoicesHeard().Skip(endStarted).Select(v => v[prefix.Length..]).ToArray();
        Assert.Equal(reactions, end);

        Assert.Equal(rights, d.OneShots(QuizMenu.CorrectClip));
        Assert.Equal(5 - rights, d.OneShots(QuizMenu.WrongClip));
        Assert.Equal(20, d.OneShots(QuizMenu.PageClip));
        Assert.Equal(win ? 1 : 0, d.OneShots(QuizMenu.WinClip));

        // After the quiz: play again shown, no peek-a-boo until play is pressed.
        Assert.True(d.Quiz.playQuiz!.ActiveSelf);
        Assert.False(d.Quiz.resetQuiz!.ActiveSelf);
        int voices = d.VoicesHeard().Count;
        d.Host.RunFor(30);
        Assert.Equal(voices, d.VoicesHeard().Count);

        // Play after the end starts over.
        d.Play();
        Assert.Equal((1, 0), (d.Quiz.totalNumQuestAsked, d.Quiz.curScore));
    }

    [Fact]
    public void Stars_fly_for_a_perfect_quiz_only_and_the_final_stars_show_the_score()
    {
        var d = QuizDriver.Open();
        d.Play();
        for (int q = 0; q < 4; q++) d.Answer(true);
        d.TapPaper(d.RightPaper);
        Assert.True(d.Host.RunUntil(() => d.Quiz.starsQuizComplete!.IsPlaying, 20));
        Assert.Equal(5, d.Quiz.curScore);

        var e = QuizDriver.Open(seed: 2);
        e.Play();
        for (int q = 0; q < 4; q++) e.Answer(true);
        e.TapPaper(e.WrongPaper);
        Assert.True(e.Host.RunUntil(() => e.Quiz.playQuiz!.ActiveSelf, 20));
        Assert.False(e.Quiz.starsQuizComplete!.IsPlaying);
        Assert.Equal(4, e.Quiz.curScore);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Only_the_first_tap_of_a_question_counts(bool firstRight, bool secondRight)
    {
        var d = QuizDriver.Open();
        d.Play();
        int right = d.RightPaper, wrong = d.WrongPaper;
        d.TapPaper(firstRight ? right : wrong);
        d.TapPaper(secondRight ? right : wrong);
        d.Host.PressKey(Key.Digit1 + right);
        d.Host.Step();
        Assert.Equal(firstRight ? 1 : 0, d.Quiz.curScore);
        Assert.Equal(firstRight ? 1 : 0, d.OneShots(QuizMenu.CorrectClip));
        Assert.Equal(firstRight ? 0 : 1, d.OneShots(QuizMenu.WrongClip));
        Assert.True(d.Host.RunUntil(() => d.Quiz.totalNumQuestAsked == 2 && d.Asking, 20));
        Assert.Equal(firstRight ? 1 : 0, d.Quiz.curScore);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void No_name_comes_twice_in_a_quiz_and_the_asked_sign_is_on_the_table(int seed)
    {
        var d = QuizDriver.Open("Spanish", seed);
        d.Play();
        var names = new List<string>();
        for (int q = 0; q < 5; q++)
        {
            var shown = d.ShownNames;
            Assert.Equal(4, shown.Distinct().Count());
            Assert.All(shown, n => Assert.NotEqual("", n));
            Assert.Contains(d.Quiz.answerToQuiz, d.Quiz.signNameInEnglish);
            names.AddRange(shown);
            d.Answer(q % 2 == 0);
        }
        Assert.Equal(20, names.Distinct().Count());
        // The names are translated: the Spanish table's names, not the signs' own.
        Assert.Contains(names, n => VarMan.sSign.All(s => s.displayedName != n));
    }

    [Fact]
    public void The_asked_sign_sits_at_every_position_over_many_questions()
    {
        var d = QuizDriver.Open(seed: 3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 40 && seen.Count < 4; i++)
        {
            d.Quiz.PlayQuiz();
            seen.Add(d.RightPaper);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Order());
    }

    public static TheoryData<int> FavouriteCounts() => new() { 0, 3, 9, 10, 12 };

    [Theory]
    [MemberData(nameof(FavouriteCounts))]
    public void Favourites_mode_draws_from_ten_or_more_favourites_and_from_every_sign_below(int count)
    {
        var favourites = Catalogue.Read(File.ReadAllText(Path.Combine(AppFixture.Assets, "Catalogue", "signs.csv"))).Take(count).Select(e => e.Name).ToList();
        var d = QuizDriver.Open(seed: count + 5, favourites: favourites);
        Assert.Equal(count, d.Quiz.favouritesList.Count);
        d.Host.Tap(d.Quiz.random!);  // the mode in use; a tap takes the other
        Assert.False(d.Quiz.isRandomModeSelected);
        Assert.True(d.Quiz.favourites!.ActiveSelf);
        Assert.True(d.Host.RunUntil(() => !d.Quiz._randomFavouriteSelected, 3));

        d.Play();
        var perQuestion = new List<string[]>();
        for (int q = 0; q < 5; q++)
        {
            perQuestion.Add((string[])d.Quiz.signNameInEnglish.Clone());
            Assert.Equal(4, d.ShownNames.Distinct().Count());
            d.Answer(true);
        }
        Assert.Equal(5, d.Quiz.curScore);
        var all = perQuestion.SelectMany(q => q).ToList();
        if (count >= 10)
        {
            Assert.All(all, n => Assert.Contains(n, favourites));
            // New names while the pool has them: the first questions use up all the favourites
            // without a repeat, then earlier names come again.
            int fresh = count / 4;
            Assert.Equal(fresh * 4, perQuestion.Take(fresh).SelectMany(q => q).Distinct().Count());
            Assert.Equal(count, all.Distinct().Count());
            Assert.True(d.Host.Log.Contains("The quiz has no new sign left in its pool; signs of earlier questions may come again."));
        }
        else
            Assert.Contains(all, n => !favourites.Contains(n));
    }

    [Fact]
    public void Reset_in_the_middle_of_a_question_stops_every_routine()
    {
        var d = QuizDriver.Open();
        d.Play();
        d.Host.RunFor(20);
        int routines = d.Host.Engine.Routines.Count;
        var reset = d.Quiz.resetQuiz!;
        d.Host.Tap(reset);
        Assert.Equal((false, true, false), (reset.ActiveSelf, d.Quiz.playQuiz!.ActiveSelf, d.Quiz.signsQuizImages!.ActiveSelf));
        Assert.Equal((1, 0), (d.Quiz.totalNumQuestAsked, d.Quiz.curScore));
        Assert.Equal(routines, d.Host.Engine.Routines.Count); // the peek-a-boo of the question gave way to a fresh one

        // The question's peek-a-boo (due 25 s after play) never comes: the new one counts from the reset.
        d.Host.RunFor(24.5f - 0.1f);
        Assert.DoesNotContain("EN_Peekaboo", d.VoicesHeard());
        Assert.True(d.Host.RunUntil(() => d.VoicesHeard().Contains("EN_Peekaboo"), 2));
    }

    [Fact]
    public void Reset_is_ignored_while_a_result_is_shown()
    {
        var d = QuizDriver.Open();
        d.Play();
        d.TapPaper(d.RightPaper);
        d.Quiz.ResetQuiz();
        d.Quiz.ReplayAnimation();
        Assert.True(d.Quiz.resetQuiz!.ActiveSelf);
        Assert.Equal(1, d.Quiz.curScore);
        Assert.True(d.Host.RunUntil(() => d.Quiz.totalNumQuestAsked == 2 && d.Asking, 20));
    }

    [Fact]
    public void Taps_during_a_mode_choice_are_not_judged_and_the_choice_draws_a_fresh_question()
    {
        var d = QuizDriver.Open();
        d.Play();
        d.Answer(true);
        var before = (string[])d.Quiz.signNameInEnglish.Clone();
        d.Host.Tap(d.Quiz.random!);
        Assert.True(d.Quiz.selectedFavourites!.ActiveSelf);
        Assert.True(d.Quiz.starsRandomFavouriteSelected!.IsPlaying);
        d.TapPaper(d.RightPaper);
        d.Host.Tap(d.Quiz.favourites!); // a second choice while one is shown is ignored
        Assert.False(d.Quiz.isRandomModeSelected);
        Assert.Equal(1, d.OneShots(QuizMenu.CorrectClip));
        Assert.Equal(0, d.OneShots(QuizMenu.WrongClip));
        Assert.Equal(1, d.Quiz.curScore);

        Assert.True(d.Host.RunUntil(() => !d.Quiz._randomFavouriteSelected, 2.5f));
        Assert.False(d.Quiz.selectedFavourites.ActiveSelf);
        Assert.True(d.Asking);
        Assert.Equal((2, 1), (d.Quiz.totalNumQuestAsked, d.Quiz.curScore));
        Assert.NotEqual(before, d.Quiz.signNameInEnglish);
        d.Answer(false);
        Assert.Equal(1, d.OneShots(QuizMenu.WrongClip));
    }

    [Fact]
    public void A_mode_chosen_before_any_quiz_only_shows_its_banner()
    {
        var d = QuizDriver.Open("French");
        d.Host.Tap(d.Quiz.random!);
        Assert.Equal("FavouritesBannerFrench", d.Quiz.selectedFavourites!.Name);
        Assert.True(d.Quiz.selectedFavourites.ActiveSelf);
        d.Host.RunFor(1.8f);
        Assert.False(d.Quiz.selectedFavourites.ActiveSelf);
        Assert.False(d.Quiz.signsQuizImages!.ActiveSelf);
        Assert.True(d.Quiz.playQuiz!.ActiveSelf);
        Assert.Equal("PlayFrench", d.Quiz.playQuiz.Name);
        d.Host.Tap(d.Quiz.favourites!);
        Assert.True(d.Host.Log.Contains("isRandomModeSelected True"));
    }

    [Fact]
    public void The_result_is_timed_from_the_length_of_the_sign()
    {
        var d = QuizDriver.Open();
        d.Play();
        string answer = d.Quiz.answerToQuiz;
        int wrong = d.WrongPaper, right = d.RightPaper;
        float length = d.Quiz.anim!.CurrentStateLength(0);
        Assert.True(length > 0.5f, $"{answer} lasts {length} s");
        d.TapPaper(wrong);
        double tapped = d.Host.Engine.PreciseTime; // the click lands on the release frame, the last one stepped

        // The wrong paper darkens over L/5.5 and the right one is not lit yet.
        d.Host.RunFor(length / 5.5f);
        Assert.InRange(d.Quiz.PaperIncorrectAnswerDarken[wrong]!.Colour.A, 0.27f, 0.3f);
        Assert.Equal(0, d.Quiz.PaperCorrectAnswerBrigthen[right]!.Colour.A);

        // Then Wembo signs it with its word, after the fades, the hold and a quarter second.
        Assert.True(d.Host.RunUntil(() => d.Quiz.anim.IsInState("Anim_" + answer) && d.Quiz.wemBlock!.audioSource!.Clip?.Name == "EN_" + answer, 10));
        double signed = d.Host.Engine.PreciseTime - tapped;
        const double frame = HeadlessHost.FrameTime;
        Assert.InRange(signed, 10 * length / 11 + 0.25 - 3 * frame, 10 * length / 11 + 0.25 + 6 * frame);
        Assert.Equal(0, d.Quiz.PaperIncorrectAnswerDarken[wrong]!.Colour.A, 2);
        Assert.Equal(0.5f, d.Quiz.PaperCorrectAnswerBrigthen[right]!.Colour.A, 2);

        // Four pages fall in one frame, once the light has gone.
        Assert.True(d.Host.RunUntil(() => d.OneShots(QuizMenu.PageClip) > 0, 10));
        var pages = d.Host.Audio.Events.Where(e => e.Clip == QuizMenu.PageClip).ToList();
        Assert.Equal(4, pages.Count);
        Assert.Single(pages.Select(p => p.Time).Distinct());
        Assert.Equal(0, d.Quiz.PaperCorrectAnswerBrigthen[right]!.Colour.A, 2);
        Assert.All(d.Quiz.animPapers, p => Assert.StartsWith("Fall", p!.GetComponent<Animator>()!.CurrentStateName()));
        Assert.True(pages[0].Time - tapped >= 10 * length / 11 + 0.25 + length + 0.125 + length / 5.5 - 0.1);
    }

    [Fact]
    public void A_tap_after_the_sign_has_ended_is_timed_from_his_rest_of_one_breath()
    {
        var d = QuizDriver.Open();
        d.Play();
        Assert.True(d.Host.RunUntil(() => d.Quiz.anim!.IsInState(CharacterFactory.IdleState), 10));
        Assert.Equal(QuizLayout.IdleBreath, d.Quiz.anim!.CurrentStateLength(0));
        int wrong = d.WrongPaper;
        d.TapPaper(wrong);
        d.Host.RunFor(QuizLayout.IdleBreath / 5.5f);
        Assert.InRange(d.Quiz.PaperIncorrectAnswerDarken[wrong]!.Colour.A, 0.27f, 0.3f);
        d.Host.RunFor(2 * QuizLayout.IdleBreath / 5.5f);
        Assert.Equal(0.3f, d.Quiz.PaperIncorrectAnswerDarken[wrong]!.Colour.A, 3); // still held
    }

    [Fact]
    public void Keys_choose_papers_replay_without_the_word_and_Escape_goes_home()
    {
        var d = QuizDriver.Open();
        d.Play();
        var answer = d.Quiz.answerToQuiz;
        int voices = d.VoicesHeard().Count;
        d.Host.PressKey(Key.Space);
        d.Host.Step();
        Assert.Equal("anim_" + answer, d.Quiz.anim!.CurrentStateName());
        d.Host.RunFor(1);
        Assert.Equal(voices, d.VoicesHeard().Count);

        d.Host.PressKey(Key.Digit1 + d.RightPaper);
        d.Host.Step();
        Assert.Equal(1, d.Quiz.curScore);
        d.Host.PressKey(Key.Escape);
        d.Host.Step(2);
        Assert.Equal("Home", d.Host.Engine.ActiveScreenName);
    }

    [Fact]
    public void A_pool_too_small_for_a_question_ends_the_draw_with_the_papers_it_could_fill()
    {
        var d = QuizDriver.Open();
        var keep = VarMan.sSign.Take(2).ToList();
        VarMan.sSign = keep;
        d.Quiz.PlayQuiz();
        Assert.Equal(2, d.Quiz.signNameInEnglish.Count(n => n.Length > 0));
        Assert.Equal(2, d.Quiz.imageSignQuiz.Count(i => i!.Node.Parent!.ActiveSelf));
        Assert.Contains(d.Quiz.answerToQuiz, keep.Select(s => s.displayedName));
        Assert.True(d.Host.Log.Contains("The quiz found no sign for paper 2; it is left out of this question."));

        VarMan.sSign = new List<WemSign>();
        d.Quiz.ResetQuiz();
        d.Quiz.PlayQuiz();
        Assert.True(d.Host.Log.Contains("The quiz found no sign to show; no question is asked."));
        Assert.False(d.Quiz.signsQuizImages!.ActiveSelf);
    }

    [Fact]
    public void Each_question_and_its_first_tap_are_kept_for_the_parents_page()
    {
        var d = QuizDriver.Open();
        d.Play();
        var first = d.Quiz.answerToQuiz;
        int wrong = d.WrongPaper;
        d.TapPaper(wrong);
        d.TapPaper(d.RightPaper); // a second tap on the same question is not judged, nor kept
        d.Host.RunUntil(() => d.Quiz.totalNumQuestAsked == 2 && d.Asking, 20);
        var second = d.Quiz.answerToQuiz;
        d.Answer(right: true);

        var events = d.Host.Engine.Progress.Events;
        Assert.Equal(new[] { first, second, d.Quiz.answerToQuiz }, events.Where(e => e.Kind == ProgressKind.Asked).Select(e => e.Sign));
        Assert.Equal(new[] { (first, false), (second, true) }, events.Where(e => e.Kind == ProgressKind.Answered).Select(e => (e.Sign, e.Right)));
    }
}
