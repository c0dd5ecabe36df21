/*
 * Checks that a static layer is drawn into a kept picture, shown from it each frame and drawn
 * again only when something it shows has changed. Scene builds a canvas with a layer and a live
 * text beside it, and the tests step its host and read the headless renderer's counters: layers
 * rendered against layers shown, and the texts drawn in the latest frame. The last test works on
 * the picture cache alone, using strings as pictures.
 */
using System.Numerics;
using Wembo.Platform;

namespace Wembo.Platform.Tests;

public class StaticLayerTests
{
    /// <summary>A canvas with a kept layer (an image and a text) and, beside it, a live text.</summary>
    private sealed class Scene
    {
        public readonly HeadlessHost Host = Fixtures.Host();
        public readonly Node Layer, Canvas;
        public readonly Image Hill;
        public readonly Text Caption, Live;

        /// <summary>
        /// With keep false the renderer does not keep layers, so their content is drawn in every
        /// frame. The layer is created before the live text and therefore comes first in the
        /// drawing order.
        /// </summary>
        public Scene(bool keep = true)
        {
            Host.Renderer.KeepsLayers = keep;
            var s = Host.Engine.ActiveScreen;
            Canvas = s.Create("Canvas");
            Canvas.Rect = new UiRect().Stretch();
            Canvas.AddComponent<Canvas>();
            Layer = s.Create("Background", Canvas);
            Layer.Rect = new UiRect().Stretch();
            Layer.AddComponent<StaticLayer>();
            var hill = s.Create("Hill", Layer);
            hill.Rect = new UiRect().Place(0, 0, 100, 100, 300, 200);
            Hill = hill.AddComponent<Image>();
            var caption = s.Create("Caption", Layer);
            caption.Rect = new UiRect().Place(0, 0, 500, 500, 300, 100);
            Caption = caption.AddComponent<Text>();
            Caption.Value = "kept";
            var live = s.Create("Live", Canvas);
            live.Rect = new UiRect().Place(0, 0, 900, 500, 300, 100);
            Live = live.AddComponent<Text>();
            Live.Value = "live";
        }

        /// <summary>
        /// Covers the latest frame only and matches the exact text, so a caption with another value
        /// is not counted.
        /// </summary>
        public int Kept => Host.Renderer.TextsDrawn.Count(t => t == "kept");
    }

    [Fact]
    public void A_kept_layer_is_drawn_once_and_its_picture_shown_every_frame()
    {
        var sc = new Scene();
        // The texts must therefore be added up after each step; reading them once at the end would
        // show the fifth frame alone.
        int kept = 0, live = 0; // the renderer keeps each frame's texts
        for (int i = 0; i < 5; i++)
        {
            sc.Host.Step();
            kept += sc.Kept;
            live += sc.Host.Renderer.TextsDrawn.Count(t => t == "live");
        }
        Assert.Equal(1, sc.Host.Renderer.LayersRendered);
        Assert.Equal(5, sc.Host.Renderer.LayersShown);
        Assert.Equal(1, kept);
        Assert.Equal(5, live);
    }

    [Theory]
    [InlineData("window resized", true)]
    [InlineData("graphic recoloured", true)]
    [InlineData("graphic moved", true)]
    [InlineData("text changed", true)]
    [InlineData("graphic hidden", true)]
    [InlineData("layer faded", true)]
    [InlineData("changed by hand", true)]
    [InlineData("something outside changed", false)]
    [InlineData("nothing", false)]
    public void A_kept_layer_is_drawn_again_once_after_a_change_it_shows(string change, bool again)
    {
        var sc = new Scene();
        // These two frames draw the layer once and show it twice. With three more after the change
        // it has been shown five times, and drawn twice only if the change concerns it.
        sc.Host.Step(2);
        switch (change)
        {
            case "window resized": sc.Host.Engine.SetWindowSize(1280, 720); break;
            case "graphic recoloured": sc.Hill.Colour = Rgba.FromHex("#93D184"); break;
            case "graphic moved": sc.Hill.Node.Rect!.AnchoredPosition += new Vector2(5, 0); break;
            case "text changed": sc.Caption.Value = "kept too"; break;
            case "graphic hidden": sc.Hill.Node.SetActive(false); break;
            case "layer faded": sc.Layer.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
            case "changed by hand": sc.Layer.GetComponent<StaticLayer>()!.Changed(); break;
            // The live text is a sibling of the layer, so changing its value and colour must leave
            // the kept picture alone.
            case "something outside changed": sc.Live.Value = "still live"; sc.Live.Colour = Rgba.White; break;
        }
        sc.Host.Step(3);
        Assert.Equal(again ? 2 : 1, sc.Host.Renderer.LayersRendered);
        Assert.Equal(5, sc.Host.Renderer.LayersShown);
    }

    [Fact]
    public void Drawn_through_a_layer_keeps_its_place_in_the_order_and_an_inner_layer_is_part_of_the_outer()
    {
        var sc = new Scene(keep: false);
        var inner = sc.Host.Engine.ActiveScreen.Create("Inner", sc.Caption.Node);
        inner.Rect = new UiRect().Stretch();
        inner.AddComponent<StaticLayer>();
        var innerText = inner.AddComponent<Text>();
        innerText.Value = "inner";
        sc.Host.Step(2);
        Assert.Equal(new[] { "kept", "inner", "live" }, sc.Host.Renderer.TextsDrawn); // the second frame's
        // Two frames give two, one for each drawing of the outer layer. An inner layer counted by
        // itself would make it four.
        Assert.Equal(2, sc.Host.Renderer.LayersRendered);
        Assert.Equal(2, sc.Host.Renderer.LayersShown);
    }

    [Fact]
    public void The_cache_frees_pictures_of_destroyed_layers_and_the_least_recently_drawn_over_capacity()
    {
        var host = Fixtures.Host();
        var s = host.Engine.ActiveScreen;
        var cache = new LayerCache<string> { Capacity = 2 };
        var freed = new List<string>();
        var gone = s.Create("Gone").AddComponent<StaticLayer>();
        // Plain objects serve as keys as well; they are no destroyed layers, so they can leave
        // only by age.
        object a = new(), b = new();
        cache.Set(gone, "gone", 10, 10, 0);
        cache.Set(a, "a", 10, 10, 0);
        cache.Set(b, "b", 10, 10, 0);
        // This check also counts as a use, making the oldest entry the newest. When the sweep
        // frees it, the cause is its destroyed layer and not its age.
        Assert.True(cache.IsCurrent(gone, 10, 10, 0));
        host.Engine.Destroy(gone.Node);
        host.Step();
        // Three entries less the destroyed one leave two, which is the capacity, so a and b both
        // stay.
        cache.Sweep(freed.Add);
        Assert.Equal(new[] { "gone" }, freed);
        Assert.True(cache.IsCurrent(a, 10, 10, 0)); // drawn lately: b is now the oldest
        cache.Set(new object(), "c", 10, 10, 0);
        // The new entry makes three again, and b goes because a was checked after it.
        cache.Sweep(freed.Add);
        Assert.Equal(new[] { "gone", "b" }, freed);
        // A picture is current only for the same size and the same last number; a change in either
        // calls for a new one.
        Assert.False(cache.IsCurrent(a, 12, 10, 0));
        Assert.False(cache.IsCurrent(a, 10, 10, 1));
    }
}
