using System.Numerics;
using Wembo.Platform;

namespace Wembo.App.Tests.Signs;

/// <summary>The real "Signs" screen on a headless host, and the moves a parent makes on it.</summary>
internal sealed class SignsHost
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public SignSceneVars Vars => Engine.FindComponent<SignSceneVars>()!;
    public Panel_SignsContent Content => Engine.FindComponent<Panel_SignsContent>()!;
    public Panel_SignsHolder Holder => Engine.FindComponent<Panel_SignsHolder>()!;
    public Panel_TabHolder Tabs => Engine.FindComponent<Panel_TabHolder>()!;
    public Paper_Dragger Dragger => Engine.FindComponent<Paper_Dragger>()!;
    public WemBlockScript Wem => Engine.FindComponent<WemBlockScript>()!;
    public SignerControls Controls => Engine.FindComponent<SignerControls>()!;
    public const string PaperPath = "Canvas/Mask_Paper/PaperStage/PaperHolder";
    public Node Paper => Engine.Find(PaperPath)!;

    public SignsHost(string language = "French", int width = 1920, int height = 1080, IKeyValueStore? store = null, int seed = 7)
    {
        Host = AppFixture.Start(store);
        Host.Engine.SetWindowSize(width, height);
        Host.Engine.Settings.Language = language;
        Host.Engine.Random.Seed(seed);
        Host.Engine.Screens.LoadNow("Signs");
        Host.Step();
        // The tab bar's intro: taps wait for its end.
        Assert.True(Host.RunUntil(() => Vars._state == SignState.NoTab, 3));
    }

    public Node Tab(string state) => Engine.Find("Canvas/TopBar/TopPanel/Tabs/" + state)!;

    /// <summary>Taps a tab and waits for the browser to settle.</summary>
    public void ChooseTab(string state)
    {
        Host.Tap(Tab(state));
        Settle();
    }

    /// <summary>Steps until no panel or paper moves, and none starts in the frames after (the holder
    /// hands a sign to the paper one frame after its panel's rise).</summary>
    public void Settle()
    {
        bool Still() => Vars._state != SignState.Waiting && !Dragger._isAnimated;
        for (int tries = 0; tries < 5; tries++)
        {
            Assert.True(Host.RunUntil(Still, 10));
            Host.Step(2);
            if (Still()) return;
        }
        Assert.Fail("The browser never came to rest.");
    }

    public Node Sign(string name) => Content._content.Single(n => n.Name == name);

    /// <summary>Drags the list until the node is in view (as a finger would), then taps it.</summary>
    public void TapInList(Node node)
    {
        var viewport = Engine.Find("Canvas/SignSelection/Mask_ButtScroll/ButtonScroller/Panel/Viewport")!;
        for (int i = 0; i < 40 && !InView(node, viewport); i++)
        {
            Engine.Ui.Layout();
            float dy = node.Rect!.World.Center.Y < viewport.Rect!.World.Center.Y ? 300 : -300;
            Host.Drag(viewport, new Vector2(0, dy));
            Host.Step();
        }
        Assert.True(InView(node, viewport), node.Name + " never came into view");
        Host.Tap(node);
    }

    private bool InView(Node n, Node viewport)
    {
        Engine.Ui.Layout();
        var r = n.Rect!.World;
        var v = viewport.Rect!.World;
        return n.ActiveInHierarchy && r.Y >= v.Y && r.YMax <= v.YMax && (n.GetComponent<CanvasGroup>()?.Alpha ?? 1) > 0;
    }

    /// <summary>A sideways drag on the paper, in canvas units.</summary>
    public void DragPaper(float dx)
    {
        Host.Drag(Paper.Find("TouchArea")!, new Vector2(dx, 0));
    }

    public Node Hint => Engine.Find("Canvas/HintStage/Hint", includeInactive: true)!;

    public string PaperName => Paper.Find("Sheet/Name")!.GetComponent<Text>()!.Value;
    public Picture? PaperStar => Paper.Find("Sheet/Star")!.GetComponent<Image>()!.Picture;
}
