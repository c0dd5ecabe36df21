using Wembo.Platform;

namespace Wembo.App.Tests.Screens;

public class ConsentTests : AppTest
{
    private static (HeadlessHost host, MemoryStore store, OpenTheApp gate) Open(string systemLanguage, string? accepted = null)
    {
        var store = new MemoryStore();
        if (accepted != null) store.SetString("IsAccepted", accepted);
        var host = AppFixture.Start(store);
        host.Engine.Device.SystemLanguage = systemLanguage;
        host.Engine.Screens.LoadNow(ConsentScreen.Name);
        host.Step();
        return (host, store, host.Engine.FindComponent<OpenTheApp>()!);
    }

    [Theory]
    [InlineData("English", "EngText", "I accept", "I have read and understand the terms & conditions of this agreement", 0.1577696f)]
    [InlineData("German", "EngText", "I accept", "I have read and understand the terms & conditions of this agreement", 0.1577696f)]
    [InlineData("French", "FrText", "J'accepte", "J'ai lu et compris les termes et conditions de cet accord", 0.004027559f)]
    [InlineData("Spanish", "SpText", "Acepto", "He leído y entiendo los términos y condiciones de este contrato", 0.05161507f)]
    public void The_terms_follow_the_device_language_and_its_end_threshold(string language, string shown, string accept, string toggle, float threshold)
    {
        var (host, _, gate) = Open(language);
        Assert.True(host.Log.Contains("The system language is " + language));
        foreach (var name in new[] { "EngText", "FrText", "SpText" })
            Assert.Equal(name == shown, host.Engine.Find("Canvas/Card/" + name, includeInactive: true)!.ActiveSelf);
        Assert.Equal(accept, gate.btn!.Node.Find("Label")!.GetComponent<Text>()!.Value);
        Assert.Equal(toggle, gate.txt!.Value);
        var terms = host.Engine.Find($"Canvas/Card/{shown}/Scroll/Viewport/Content")!.GetComponent<Text>()!.Value;
        Assert.True(terms.Length > 200, "the terms are shown in full");

        gate.scrollRect!.Value = threshold + 0.001f;
        host.Step();
        Assert.False(gate.toggle!.Interactable);
        gate.scrollRect.Value = threshold;
        host.Step();
        Assert.True(gate.toggle.Interactable);
        Assert.True(gate.txt!.Bold);
    }

    [Fact]
    public void Read_tick_accept_in_order_then_the_start_screen_opens_and_later_runs_skip_the_terms()
    {
        var (host, store, gate) = Open("English");
        var toggleNode = gate.toggle!.Node;
        host.Tap(toggleNode);
        Assert.False(gate.toggle.IsOn); // unusable until the terms were read
        host.Tap(gate.btn!.Node);
        Assert.Equal("", store.GetString("IsAccepted"));

        host.Drag(host.Engine.Find("Canvas/Card/EngText/Scroll/Viewport")!, new System.Numerics.Vector2(0, 6000));
        host.Step();
        Assert.True(gate.toggle.Interactable);
        host.Tap(toggleNode);
        Assert.True(gate.toggle.IsOn);
        host.Step();
        Assert.True(gate.btn.Interactable);
        host.Tap(toggleNode); // switching it off again keeps the button usable
        host.Step();
        Assert.True(gate.btn.Interactable);

        host.Tap(gate.btn.Node);
        Assert.Equal("Yes", store.GetString("IsAccepted"));
        host.Step();
        Assert.Equal(StartScreen.Name, host.Engine.ActiveScreenName);
    }

    [Theory]
    [InlineData("Yes", true)]
    [InlineData("yes", false)]
    [InlineData("No", false)]
    public void Only_a_stored_Yes_skips_the_terms(string stored, bool skipped)
    {
        var (host, _, _) = Open("English", stored);
        host.Step();
        Assert.Equal(skipped ? StartScreen.Name : ConsentScreen.Name, host.Engine.ActiveScreenName);
    }
}
