/*
 * Opens the sign list through its four tabs (A to Z, Categories, Random, Favourites) and checks
 * how the signs are grouped, ordered and shown. Each arrangement test builds a SignsHost for one
 * language, taps tabs with ChooseTab and then reads the panel's own lists. In those, _letters and
 * _categories are header nodes with signs as children, _content is the flat list of sign nodes,
 * and _favList is the order a swipe follows among favourites. The sequence of taps is part of each
 * test, because a tab's result can depend on the tab opened before it and a second tap on an open
 * tab raises the list.
 */
using Wembo.Platform;

namespace Wembo.App.Tests.Signs;

public class ArrangementTests : AppTest
{
    [Fact]
    public void A_to_Z_files_each_sign_under_the_letter_of_its_name_without_accents_in_the_interface_language()
    {
        var b = new SignsHost("French");
        b.ChooseTab("AZTab");
        var stars = b.Sign("Stars"); // "Étoiles"
        Assert.Equal("E", stars.Parent!.Name);
        foreach (var header in b.Content._letters)
        {
            Assert.True(header.ActiveSelf);
            // A header also has children that are not signs, so they are filtered by component
            // before names are read. An empty letter gives an empty list, which passes both checks
            // below.
            var names = Enumerable.Range(0, header.ChildCount).Select(header.GetChild).Where(n => n.GetComponent<WemSign>() != null)
                .Select(Panel_SignsContent.TranslatedName).ToList();
            // The comparison is on the first character after stripping: "Étoiles" becomes
            // "Etoiles", whose E matches the header.
            Assert.All(names, n => Assert.Equal(header.Name[0], Panel_SignsContent.RemoveDiacritics(n)[0]));
            // The invariant culture sorts É next to E; an ordinal sort would put it after Z and
            // disagree with the list.
            Assert.Equal(names.Order(StringComparer.InvariantCulture), names);
        }
        Assert.All(b.Content._categories, h => Assert.False(h.ActiveSelf));
        // Every sign is somewhere, once: the translation table names them all.
        Assert.Equal(VarMan.sSign.Count, b.Content._letters.Sum(h => h.GetComponent<SignHeader>()!.SignCount));
    }

    /// <summary>
    /// É splits into E plus a combining accent that can be dropped. Œ and ß have no such split in
    /// Unicode, so they must come back unchanged and not as OE or ss.
    /// </summary>
    [Theory]
    [InlineData("Éléphant", "Elephant")]
    [InlineData("ñandú", "nandu")]
    [InlineData("Œuf", "Œuf")]
    [InlineData("straße", "straße")]
    public void RemoveDiacritics_strips_marks_and_keeps_letters_without_a_decomposition(string from, string to) =>
        Assert.Equal(to, Panel_SignsContent.RemoveDiacritics(from));

    [Fact]
    public void Categories_come_in_template_order_with_their_signs_in_name_order()
    {
        var b = new SignsHost("Spanish");
        b.ChooseTab("CatTab");
        // The content node also keeps headers that are switched off, such as the letters, so only
        // active children count as the shown order.
        var shown = Enumerable.Range(0, b.Content.Node.ChildCount).Select(b.Content.Node.GetChild).Where(n => n.ActiveSelf).ToList();
        Assert.Equal(VarMan.cList.Select(c => c.Name), shown.Select(n => n.Name));
        foreach (var header in b.Content._categories)
        {
            var signs = Enumerable.Range(0, header.ChildCount).Select(header.GetChild).Select(n => n.GetComponent<WemSign>()).OfType<WemSign>().ToList();
            Assert.All(signs, s => Assert.Equal(header.Name, s.signCategory.ToString()));
            var names = signs.Select(s => Panel_SignsContent.TranslatedName(s.Node)).ToList();
            Assert.Equal(names.Order(StringComparer.InvariantCulture), names);
        }
    }

    [Fact]
    public void Random_holds_each_sign_once_all_shown_and_a_second_tap_shuffles_again()
    {
        var b = new SignsHost("English");
        b.ChooseTab("AZTab");
        b.ChooseTab("RanTab"); // from an open list: its first sign goes to the paper, the list is shuffled
        // ToList fixes the order now. A lazy query would run only after the second shuffle, and
        // would then compare that shuffle with itself.
        var first = b.Content._content.Select(n => n.Name).ToList();
        // The two counts work together: the distinct count shows that no sign is missing, the
        // plain count that none is repeated.
        Assert.Equal(VarMan.sSign.Count, first.Distinct().Count());
        Assert.Equal(VarMan.sSign.Count, first.Count);
        // Being a direct child of the content node means the sign has left the header it was filed
        // under.
        Assert.All(b.Content._content, n => { Assert.True(n.ActiveSelf); Assert.Same(b.Content.Node, n.Parent); });
        b.ChooseTab("RanTab");
        var second = b.Content._content.Select(n => n.Name).ToList();
        Assert.NotEqual(first, second);
        // The second tap also replaces the paper's sign, with the head of the new shuffle.
        Assert.Same(b.Content._content[0].GetComponent<WemSign>(), SignSceneVars.SignSel);
    }

    [Fact]
    public void Favourites_with_none_hide_every_sign_say_so_and_a_swipe_stays_on_the_sign()
    {
        var b = new SignsHost("English");
        // Random puts a sign on the paper, which gives the swipe further down something to stay
        // on.
        b.ChooseTab("RanTab");
        var shown = SignSceneVars.SignSel;
        b.ChooseTab("FavTab");
        Assert.Empty(b.Content._favList);
        Assert.All(b.Content._content, n => Assert.False(n.ActiveSelf));
        Assert.True(b.Engine.Find("Canvas/SignSelection/Mask_ButtScroll/ButtonScroller/Panel/Viewport/NoFavourites")!.ActiveSelf);
        b.ChooseTab("FavTab"); // up again, the favourites walk is still chosen and empty
        // A drag of 300 units is well past the 100 that count as a swipe, so the sign stays
        // because the walk is empty and not because the drag was too short.
        b.DragPaper(-300);
        b.Settle();
        Assert.Same(shown, SignSceneVars.SignSel);
        // The next arrangement shows the hidden buttons again.
        b.ChooseTab("CatTab");
        Assert.All(b.Content._content, n => Assert.True(n.ActiveSelf));
    }

    [Fact]
    public void Favourites_after_Categories_keep_category_order_for_the_walk_and_twice_the_alphabetical_one()
    {
        var store = new MemoryStore();
        // Favourites are stored as the text "true" under the sign's node name, and must be in the
        // store before the host is built. The order here matches neither of the orders expected
        // below.
        foreach (var name in new[] { "Bird", "Apple", "Mother", "Happy" }) store.SetString(name, "true");
        var b = new SignsHost("English", store: store);
        b.ChooseTab("CatTab");
        b.ChooseTab("FavTab");
        // Bird (Animal), Happy (Emotion), Mother (Familly), Apple (Food): the walk keeps the categories' order.
        string Cat(string n) => VarMan.sSign.First(s => s.Node.Name == n).signCategory.ToString();
        var walk = b.Content._favList.Select(n => n.Name).ToList();
        // The enum's numeric value gives the category order, and names decide only within one
        // category.
        Assert.Equal(walk.OrderBy(n => (int)Enum.Parse<Category>(Cat(n))).ThenBy(n => n, StringComparer.InvariantCulture), walk);
        // The visible buttons are alphabetical while the walk is Bird, Happy, Mother, Apple, so at
        // this point swiping does not follow the order on screen.
        Assert.Equal(new[] { "Apple", "Bird", "Happy", "Mother" }, b.Content._content.Where(n => n.ActiveSelf).Select(n => n.Name));
        // The first tap raises the open list, the second lowers it again and rebuilds the walk,
        // this time from an alphabetical start.
        b.ChooseTab("FavTab");
        b.ChooseTab("FavTab");
        Assert.Equal(new[] { "Apple", "Bird", "Happy", "Mother" }, b.Content._favList.Select(n => n.Name));
    }

    [Fact]
    public void The_collapse_button_opens_every_header_then_closes_them()
    {
        var b = new SignsHost("English");
        b.ChooseTab("AZTab");
        var collapse = b.Engine.Find("Canvas/SignSelection/CollapseButton")!;
        Assert.True(collapse.ActiveSelf);
        Assert.All(b.Content._letters, h => Assert.False(h.GetComponent<Toggle>()!.IsOn));
        b.Host.Tap(collapse);
        Assert.All(b.Content._letters, h => Assert.True(h.GetComponent<Toggle>()!.IsOn));
        // An open letter reads highlighted; a closed empty one grey.
        var empty = b.Content._letters.First(h => h.GetComponent<SignHeader>()!.SignCount == 0);
        var swap = empty.GetComponent<LetterButtonColorSwap>()!;
        Assert.Equal(swap._color, swap._text!.Colour);
        b.Host.Tap(collapse);
        Assert.All(b.Content._letters, h => Assert.False(h.GetComponent<Toggle>()!.IsOn));
        Assert.Equal(swap._greyColor, swap._text!.Colour);
        b.ChooseTab("RanTab");
        Assert.False(collapse.GetComponent<Button>()!.Interactable);
        Assert.False(collapse.ActiveSelf); // hidden with the list
    }
}
