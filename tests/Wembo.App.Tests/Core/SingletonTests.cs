/*
 * Checks how Singleton finds, creates or refuses its instance, using Lonely, a subclass with no
 * behaviour of its own. Each test starts a bare host, arranges none, one or two components, and
 * then reads Lonely.Instance and the log. The host comes first because nodes and log entries
 * belong to its engine.
 */
using Wembo.Platform;

namespace Wembo.App.Tests.Core;

public sealed class Lonely : Singleton<Lonely> { }

public class SingletonTests : AppTest
{
    private static HeadlessHost Fresh() => new();

    [Fact]
    public void Instance_creates_a_surviving_object_when_none_exists()
    {
        var host = Fresh();
        var a = Lonely.Instance!;
        Assert.Equal("(singleton) Lonely", a.Node.Name);
        Assert.Same(host.Engine.Survivors, a.Node.Screen);
        Assert.Same(a, Lonely.Instance);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("(singleton) Lonely"));
    }

    [Fact]
    public void Instance_uses_the_one_in_the_screen()
    {
        var host = Fresh();
        // The component sits on an ordinary node, so Instance has to find it by searching rather
        // than make its own.
        var mine = host.Engine.CreateNode("Mine").AddComponent<Lonely>();
        Assert.Same(mine, Lonely.Instance);
        Assert.True(host.Log.Contains("[Singleton] Using instance already created: Mine"));
    }

    [Fact]
    public void Two_instances_are_an_error_and_the_first_is_returned()
    {
        var host = Fresh();
        var first = host.Engine.CreateNode("First").AddComponent<Lonely>();
        host.Engine.CreateNode("Second").AddComponent<Lonely>();
        Assert.Same(first, Lonely.Instance);
        Assert.True(host.Log.Contains(LogLevel.Error,
            "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it."));
    }

    [Fact]
    public void After_one_is_destroyed_no_instance_is_handed_out()
    {
        var host = Fresh();
        // The frame after Destroy lets the destruction be carried out before Instance is read.
        host.Engine.CreateNode("Mine").AddComponent<Lonely>().Node.Destroy();
        host.Step();
        // Null, not a new object: once an instance has been destroyed, callers must cope with
        // having none.
        Assert.Null(Lonely.Instance);
        Assert.True(host.Log.Contains(LogLevel.Warning,
            "[Singleton] Instance 'Lonely' already destroyed on application quit. Won't create again - returning null."));
    }
}
