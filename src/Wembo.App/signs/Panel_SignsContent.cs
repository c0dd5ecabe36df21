using System.Globalization;
using System.Text;
using Wembo.Platform;

/// <summary>
/// The sign list: one button per catalogue sign and one header per letter and category, arranged
/// by category, from A to Z, at random or as favourites. The order of <see cref="_content"/> (or
/// <see cref="_favList"/>) is the order the paper walks when swiped.
/// </summary>
public class Panel_SignsContent : Component
{
    public Panel_SignsHolder? _sHolder;
    public List<Node> _content = new();
    public List<Node> _letters = new();
    public List<Node> _categories = new();
    public List<Node> _favList = new();

    /// <summary>Comparison of translated names: the culture's own order, fixed so a run does not
    /// depend on the machine's settings (French and Spanish share it for their letters).</summary>
    private static readonly StringComparer Compare = StringComparer.InvariantCulture;

    protected override void Start()
    {
        foreach (var sign in VarMan.sSign)
        {
            var b = Copy(sign.Node);
            _content.Add(b);
        }
        foreach (var l in VarMan.lList) { var h = Copy(l); _letters.Add(h); h.SetActive(false); }
        foreach (var c in VarMan.cList) { var h = Copy(c); _categories.Add(h); h.SetActive(false); }
        // Copies are made after the screen's captions were translated: translate theirs now.
        TranslationEngine.Instance?.AutoTranslateUiText(Node, true, true);
    }

    private Node Copy(Node template)
    {
        var n = Engine.Instantiate(template, Node);
        n.Name = n.Name.Replace("(Clone)", "").Trim();
        return n;
    }

    public void CatTab() => StartRoutine(CatTabRoutine());
    public void AZTab() => StartRoutine(AZTabRoutine());
    public void RanTab() => StartRoutine(RanTabRoutine());

    public void FavTab()
    {
        UpdateFavList();
        StartRoutine(FavTabRoutine());
    }

    /// <summary>The translated name of a button in the interface language ("" when missing).</summary>
    public static string TranslatedName(Node button) => TranslationEngine.Instance?.trans?["Button_" + button.Name] ?? "";

    private IEnumerable<object?> Prologue(bool show)
    {
        while (_sHolder != null && !_sHolder.isUp) yield return null;
        if (show) foreach (var b in _content) b.SetActive(true);
        foreach (var b in _content)
            if (b.Parent != Node) b.SetParent(Node, keepWorld: true);
    }

    /// <summary>A stable sort by translated name (ties keep their order), then by a key first when given.</summary>
    private List<Node> Ordered(Func<Node, int>? first = null)
    {
        var names = new Dictionary<Node, string>();
        foreach (var b in _content) names[b] = TranslatedName(b);
        var q = first == null
            ? _content.OrderBy(b => names[b], Compare)
            : _content.OrderBy(first).ThenBy(b => names[b], Compare);
        return q.ToList(); // LINQ's ordering is stable
    }

    public IEnumerator<object?> CatTabRoutine()
    {
        foreach (var w in Prologue(true)) yield return w;
        TabSetup(SignState.CatTab);
        _content = Ordered(b => (int)(b.GetComponent<WemSign>()?.signCategory ?? Category.Other));
        for (int i = 0; i < _content.Count; i++)
        {
            var b = _content[i];
            b.SetSiblingIndex(i);
            var cat = b.GetComponent<WemSign>()?.signCategory.ToString();
            foreach (var h in _categories)
                if (h.Name.Replace("(Clone)", "").Trim() == cat) { b.SetParent(h, keepWorld: true); break; }
        }
    }

    public IEnumerator<object?> AZTabRoutine()
    {
        foreach (var w in Prologue(true)) yield return w;
        TabSetup(SignState.AZTab);
        _content = Ordered();
        for (int i = 0; i < _content.Count; i++)
        {
            var b = _content[i];
            b.SetSiblingIndex(i);
            var name = TranslatedName(b);
            if (name.Length == 0)
            {
                Log.Error("The following sign doesn't work: " + b.Name);
                continue;
            }
            var first = RemoveDiacritics(name)[0];
            foreach (var h in _letters)
                if (h.Name.Length > 0 && h.Name[0] == first) { b.SetParent(h, keepWorld: true); break; }
        }
    }

    public IEnumerator<object?> RanTabRoutine()
    {
        foreach (var w in Prologue(true)) yield return w;
        TabSetup(SignState.NoTab);
        var shuffled = new List<Node>(_content.Count);
        for (int i = 0; i < _content.Count; i++) shuffled.Add(_content[tempRand(shuffled)]);
        _content = shuffled;
        for (int i = 0; i < _content.Count; i++) _content[i].SetSiblingIndex(i);
        SetVisibleSigns();
    }

    public IEnumerator<object?> FavTabRoutine()
    {
        foreach (var w in Prologue(false)) yield return w;
        TabSetup(SignState.NoTab);
        _content = Ordered();
        for (int i = 0; i < _content.Count; i++)
        {
            var b = _content[i];
            if (!(b.GetComponent<WemSign>()?.isFavorited ?? false)) b.SetActive(false);
            b.SetSiblingIndex(i);
        }
        SetVisibleSigns();
    }

    public void UpdateFavList() =>
        _favList = _content.Where(b => b.GetComponent<WemSign>()?.isFavorited ?? false).ToList();

    public void TabSetup(SignState aState)
    {
        foreach (var l in _letters) l.SetActive(aState == SignState.AZTab);
        foreach (var c in _categories) c.SetActive(aState == SignState.CatTab);
    }

    public void SetVisibleSigns()
    {
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            if (child.GetComponent<WemSign>() == null || child.Name == "Text") continue;
            var own = child.GetComponent<Image>()?.Colour ?? Rgba.White;
            var opaque = own.WithAlpha(1);
            var button = child.Find("Button");
            if (button?.GetComponent<Image>() is { } bi) bi.Colour = opaque;
            if (child.Find("Fav")?.GetComponent<Image>() is { } fi) fi.Colour = opaque;
            if (button?.Find("Text")?.GetComponent<Text>() is { } t) t.Colour = t.Colour.WithAlpha(1);
        }
    }

    /// <summary>Strips accents: É becomes E, ñ becomes n; Œ and ß stay as they are.</summary>
    public static string RemoveDiacritics(string text)
    {
        var d = text.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(d.Length);
        foreach (var ch in d)
            if (CharUnicodeInfo.GetUnicodeCategory(ch) != UnicodeCategory.NonSpacingMark) sb.Append(ch);
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>A random index into <see cref="_content"/> whose button is not yet in <paramref name="temp"/>.</summary>
    public int tempRand(List<Node> temp)
    {
        // Drawing until a free one comes up slows down near the end of the list; drawing among
        // the free ones directly gives each the same chance and always ends.
        _taken.Clear();
        foreach (var n in temp) _taken.Add(n);
        _free.Clear();
        for (int i = 0; i < _content.Count; i++) if (!_taken.Contains(_content[i])) _free.Add(i);
        if (_free.Count == 0) return Engine.Random.Range(0, Math.Max(1, _content.Count));
        return _free[Engine.Random.Range(0, _free.Count)];
    }

    private readonly HashSet<Node> _taken = new();
    private readonly List<int> _free = new();
}
