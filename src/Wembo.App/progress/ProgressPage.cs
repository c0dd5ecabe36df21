using System.Globalization;
using Wembo.Learning;
using Wembo.Platform;

/// <summary>
/// The parents' page: fills the counts, the week's chart, the grid's marks and the signs to practise
/// next from the history, again whenever the history changes. A tap on a sign opens the sign browser
/// at it; a reset asks first.
/// </summary>
public class ProgressPage : Component
{
    public const string SignsScreen = "Signs";

    public Text? knownCount, metCount, newCount;
    /// <summary>The week's bars, oldest day first, with their numbers and day names.</summary>
    public Node?[] bars = Array.Empty<Node?>();
    public Text?[] barValues = Array.Empty<Text?>(), barDays = Array.Empty<Text?>();
    public float barMaxHeight = 150;
    /// <summary>One cell a catalogue sign, in the catalogue's order.</summary>
    public List<ProgressCell> cells = new();
    /// <summary>The places of the list "to practise next", and what it says when it is empty.</summary>
    public List<ProgressCell> next = new();
    public Text? nothingYet;
    public Node? resetWindow;

    public ProgressReport? Report { get; private set; }
    private long _shown = -1;

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (Engine.Progress.Version != _shown) Refresh();
    }

    public void Refresh()
    {
        var history = Engine.Progress;
        _shown = history.Version;
        var names = cells.Select(c => c.sign).ToList();
        Report = ProgressReport.Build(history.Events, names, DateOnly.FromDateTime(Progress.Clock().DateTime));
        var r = Report;
        SetNumber(knownCount, r.Known);
        SetNumber(metCount, r.Met);
        SetNumber(newCount, r.New);

        int top = Math.Max(5, r.SignsPerDay.Max());
        for (int i = 0; i < bars.Length && i < r.Days.Length; i++)
        {
            int n = r.SignsPerDay[i];
            if (bars[i]?.Rect is { } rect) rect.SizeDelta = rect.SizeDelta with { Y = n == 0 ? 6 : Math.Max(14, barMaxHeight * n / top) };
            SetNumber(i < barValues.Length ? barValues[i] : null, n);
            if (i < barDays.Length && barDays[i] is { } day)
                day.Value = r.Days[i] == r.Today ? Say("Progress_Today") : Say("Progress_Day" + (int)r.Days[i].DayOfWeek);
        }

        for (int i = 0; i < cells.Count && i < r.Signs.Count; i++) cells[i].Show(r.Signs[i].State);
        for (int i = 0; i < next.Count; i++)
        {
            bool used = i < r.PractiseNext.Count;
            next[i].Node.SetActive(used);
            if (!used) continue;
            var p = r.PractiseNext[i];
            var cell = cells.First(c => c.sign == p.Sign);
            next[i].SetSign(p.Sign, cell.picture?.Picture, Say("Button_" + p.Sign));
            next[i].Show(Mastery.Met);
        }
        nothingYet?.Node.SetActive(r.PractiseNext.Count == 0);
    }

    private static void SetNumber(Text? t, int n)
    {
        if (t != null) t.Value = n.ToString(CultureInfo.InvariantCulture);
    }

    private static string Say(string key)
    {
        var text = TranslationEngine.Instance?.trans?[key] ?? "";
        return text.Length > 0 ? text : key;
    }

    /// <summary>Opens the sign browser at <paramref name="sign"/>: it is left in
    /// <see cref="SignSceneVars.SignSel"/> for the browser to show when it starts.</summary>
    public void Practise(string sign)
    {
        var chosen = VarMan.sSign.FirstOrDefault(s => s.displayedName == sign);
        if (chosen == null)
        {
            Log.Warning($"No sign '{sign}' in the catalogue to practise.");
            return;
        }
        Log.Info($"Practise {sign}: opening the sign browser at it.");
        SignSceneVars.SignSel = chosen;
        Engine.Screens.Load(SignsScreen);
    }

    /// <summary>The place in "to practise next" at <paramref name="index"/>.</summary>
    public void PractiseNext(int index)
    {
        if (Report != null && index >= 0 && index < Report.PractiseNext.Count) Practise(Report.PractiseNext[index].Sign);
    }

    public void AskReset() => resetWindow?.SetActive(true);
    public void CancelReset() => resetWindow?.SetActive(false);

    public void ConfirmReset()
    {
        resetWindow?.SetActive(false);
        Engine.Progress.Reset();
        Log.Info("Progress was reset.");
        Refresh();
    }
}

/// <summary>One sign on the page: its picture inside a ring that says how far the child is with it.</summary>
public class ProgressCell : Component
{
    public static readonly Rgba KnownRing = Rgba.FromHex("#43A047"), MetRing = Rgba.FromHex("#FFA726"), NewRing = Rgba.FromHex("#D5DCE6");

    public string sign = "";
    public Image? ring, picture;
    public Node? badge;
    public Text? label;

    public Mastery State { get; private set; }

    public void Show(Mastery state)
    {
        State = state;
        if (ring != null) ring.OutlineColour = Ring(state);
        if (picture != null) picture.Colour = Rgba.White.WithAlpha(state == Mastery.New ? 0.45f : 1f);
        badge?.SetActive(state == Mastery.Known);
    }

    public void SetSign(string name, Picture? pic, string caption)
    {
        sign = name;
        if (picture != null) picture.Picture = pic;
        if (label != null) label.Value = caption;
    }

    public static Rgba Ring(Mastery state) => state switch
    {
        Mastery.Known => KnownRing,
        Mastery.Met => MetRing,
        _ => NewRing,
    };
}
