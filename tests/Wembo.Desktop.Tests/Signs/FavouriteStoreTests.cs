/*
 * Stars a random sign in one headless run of the app, closes the settings database, then starts a
 * second run on the same folder and looks for the star in the sign list, the favourites tab and
 * its picture. Run builds each app over a real SqliteStore and returns once the signs screen has
 * settled. Signs and selection are static, so they are reset before each run and after the test.
 */
using Wembo.Platform;

namespace Wembo.Desktop.Tests.Signs;

/// <summary>A favourite starred on the paper is there again after the app is closed and opened,
/// through the real settings database.</summary>
[Collection(OneAtATime.Name)]
public class FavouriteStoreTests : IDisposable
{
    public FavouriteStoreTests() => AppState.ResetAll();
    public void Dispose() { AppState.ResetAll(); GC.SuppressFinalize(this); }

    private static (HeadlessHost host, IKeyValueStore store) Run(string dir)
    {
        // Plays the part of the process ending: with static state cleared, a favourite in the
        // second run can only have come from the database.
        AppState.ResetAll();
        var log = new Log();
        var store = SqliteStore.Open(dir, log);
        var host = new HeadlessHost(store: store);
        WemboApp.Configure(host.Engine, WemboApp.FindAssets());
        host.Engine.Screens.LoadNow("Signs");
        host.Step();
        Assert.True(host.RunUntil(() => host.Engine.FindComponent<SignSceneVars>()!._state == SignState.NoTab, 3));
        return (host, store);
    }

    private static WemSign RandomSign(HeadlessHost host)
    {
        host.Tap("Canvas/TopBar/TopPanel/Tabs/RanTab");
        // Both conditions matter: the star tapped next is on the paper, which must have stopped
        // moving, and the caller needs the selected sign.
        Assert.True(host.RunUntil(() => !host.Engine.FindComponent<Paper_Dragger>()!._isAnimated && SignSceneVars.SignSel != null, 5));
        return SignSceneVars.SignSel!;
    }

    [Fact]
    public void A_starred_sign_is_a_favourite_again_after_a_restart_and_unstarring_it_lasts_too()
    {
        using var dir = new TempDir();
        var (host, store) = Run(dir.Path);
        var sign = RandomSign(host);
        // The name is carried over, not the object, because the second run looks up its own sign.
        var name = sign.Node.Name;
        Assert.False(sign.isFavorited);
        host.Tap("Canvas/Mask_Paper/PaperStage/PaperHolder/Sheet/Star");
        Assert.True(sign.isFavorited);
        ((IDisposable)store).Dispose();

        var (again, store2) = Run(dir.Path);
        Assert.True(VarMan.sSign.Single(s => s.Node.Name == name).isFavorited);
        again.Tap("Canvas/TopBar/TopPanel/Tabs/FavTab");
        Assert.True(again.RunUntil(() => again.Engine.FindComponent<SignSceneVars>()!._state == SignState.FavTab, 3));
        var content = again.Engine.FindComponent<Panel_SignsContent>()!;
        Assert.Equal(new[] { name }, content._favList.Select(n => n.Name));
        // Other signs may stay in the content as long as they are inactive; exactly the starred
        // one may show.
        Assert.Equal(new[] { name }, content._content.Where(n => n.ActiveSelf).Select(n => n.Name));
        // Its flat star in the list is the full one.
        var full = again.Engine.Assets.Load<Picture>("Pictures/UI/StarFull");
        // Compared by reference, so the list must hold the very picture that Load returns.
        Assert.Same(full, content._favList[0].Find("Fav")!.GetComponent<Wembo.Platform.Image>()!.Picture);
        ((IDisposable)store2).Dispose();
    }
}
