/*
 * Tests the sign content and the notation it is written in. ContentTests loads the real sign
 * library through a headless host, gathers all the problems it finds and fails once with the whole
 * list. NotationTests needs no host: it parses short texts with SignNotation, builds a SignClip
 * where motion matters, and solves the arm and hand to see where parts end up.
 */
using System.Numerics;
using Wembo.Platform;

namespace Wembo.App.Tests.Character;

/// <summary>Every sign a parent can meet has its animation, its three voices and its picture, and
/// every animation reaches the places it touches.</summary>
public class ContentTests : AppTest
{
    public static readonly string[] Phrases = { "ComeLearnWithMe", "ComePlayWithMe", "Giggle", "OhNo", "Hooray", "Yahoo" };

    /// <summary>
    /// LoadSigns has to run before the names are read, since they come from the nodes in
    /// VarMan.sSign. The six phrases are added because they need an animation and voices too,
    /// though they have no picture.
    /// </summary>
    private static (HeadlessHost host, IReadOnlyDictionary<string, SignClip> clips, List<string> names) Load()
    {
        var host = AppFixture.Start(null);
        VarMan.LoadSigns();
        var names = VarMan.sSign.Select(s => s.Node.Name).Concat(Phrases).ToList();
        return (host, SignLibrary.Load(host.Engine), names);
    }

    [Fact]
    public void Every_sign_and_phrase_has_an_animation_three_voices_and_a_picture()
    {
        var (host, clips, names) = Load();
        // 100 signs and the 6 phrases; adding or removing a sign means changing this number.
        Assert.Equal(106, names.Count);
        // A sign file that fails to load is reported through the log, so the log is checked as
        // well as the library.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Sign file"));
        var missing = new List<string>();
        foreach (var n in names)
        {
            if (!clips.ContainsKey(n)) missing.Add(n + ": animation");
            // The negated pattern matches a missing clip (null) as well as one of 0.2 or shorter,
            // so an almost empty recording counts as missing.
            foreach (var p in new[] { "EN_", "FR_", "SP_" })
                if (host.Engine.Assets.Load<AudioClip>("Sounds/Signs/" + p + n) is not { Length: > 0.2f }) missing.Add(n + ": voice " + p);
        }
        foreach (var sign in VarMan.sSign)
            if (sign.signImage is not { Width: > 0 }) missing.Add(sign.Node.Name + ": picture");
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Every_contact_is_reached_and_no_hand_goes_inside_the_body()
    {
        var (_, clips, _) = Load();
        // This walks the whole library, not just the names from Load. Sorting by key keeps the
        // failure list in the same order from run to run.
        var problems = clips.OrderBy(c => c.Key).SelectMany(c => SignChecks.Problems(c.Value).Select(p => c.Key + ": " + p)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

public class NotationTests
{
    /// <summary>
    /// Each row pairs a text with a fragment of the message it must cause; null marks a text that
    /// must parse. The valid rows sit beside their broken neighbours: "twist 35 x3" passes, while a
    /// missing value, 0 degrees and 9 times are each refused for a different reason.
    /// </summary>
    [Theory]
    [InlineData("sign X\nkey 0.3 right G at mouth", null)]
    [InlineData("key 0.3 right G", "no 'sign NAME'")]
    [InlineData("sign X", "no keys")]
    [InlineData("sign X\nkey 0 right G", "0 < SECONDS")]
    [InlineData("sign X\nkey 0.3 right Q", "unknown word 'Q'")]
    [InlineData("sign X\nkey 0.3 right G at belly-button", "unknown place")]
    [InlineData("sign X\nkey 0.3 right G palm sideways", "not a direction")]
    [InlineData("sign X\nkey 0.3 right G touch elbow", "unknown hand part")]
    [InlineData("sign X\nkey 0.3 G", "comes after right, left or both")]
    [InlineData("sign X\nkey 0.3 right G offset left 3", "not left and right")]
    [InlineData("sign X\nkey 0.3 right G\nrepeat 1-2 x2", "repeat")]
    [InlineData("sign X\nface grumpy\nkey 0.3 right G", "unknown face")]
    [InlineData("sign X\nkey 0.3 right G body twirl", "body motion")]
    [InlineData("sign X\nkey 0.3 right Y twist 35 x3", null)]
    [InlineData("sign X\nkey 0.3 right Y twist", "'twist' needs a value")]
    [InlineData("sign X\nkey 0.3 right Y twist 0", "twist DEGREES")]
    [InlineData("sign X\nkey 0.3 right Y twist 30 x9", "1 to 8 times")]
    [InlineData("sign X\nkey 0.3 right X at other-hook touch hook", null)]
    public void Mistakes_are_refused_with_their_line(string text, string? error)
    {
        if (error == null) { Assert.Equal("X", SignNotation.Parse(text).Name); return; }
        var e = Assert.Throws<SignFormatException>(() => SignNotation.Parse(text, "X"));
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void Fields_carry_over_repeats_expand_and_both_mirrors()
    {
        // Key 2 names only the right hand's shape, so its place and palm must come from key 1. The
        // repeat adds keys 2 and 3 twice more, which puts "left rest" at index 7.
        var def = SignNotation.Parse("sign X\nkey 0.4 both 5 at cheek palm facing\nkey 0.2 right S\nkey 0.2 right 5\nrepeat 2-3 x2\nkey 0.3 left rest");
        Assert.Equal(8, def.Keys.Count); // 1, 2, 3, then 2-3 twice more, then 4
        var clip = new SignClip(def);
        // Keys 2 and 3 last 0.2 each and play three times, which makes six of them: 0.4 + 1.2 +
        // 0.3 = 1.9, plus the hold and return that the clip adds after its last key.
        Assert.Equal(0.4f + 0.2f * 6 + 0.3f + SignClip.ReturnHold + SignClip.ReturnTime, clip.Length, 4);
        // Mirrored: the two hands sit on opposite cheeks.
        Assert.Equal(-clip.Keys[0].Right.Wrist.X, clip.Keys[0].Left.Wrist.X, 4);
        // The right hand keeps its place and palm when only its shape changes.
        Assert.Equal(clip.Keys[0].Right.Rotation, clip.Keys[1].Right.Rotation);
        Assert.Equal("S", clip.Keys[1].Right.Shape.Name);
        Assert.Equal(CharacterPose.Rest(false).Wrist, clip.Keys[7].Left.Wrist);
    }

    [Fact]
    public void A_touched_place_is_touched_by_that_part()
    {
        var clip = new SignClip(SignNotation.Parse("sign X\nkey 0.4 right 5 at forehead palm across fingers up touch thumb-tip"));
        var k = clip.Keys[0];
        var g = new HandGeometry();
        // The hand is placed at the wrist the arm solver returns, not at the one the key asks for,
        // so the test also fails if the arm cannot get there.
        var (_, wrist) = ArmIK.Solve(Body.Shoulder(true), k.Right.Wrist, k.Right.Pole);
        g.Solve(wrist, k.Right.Rotation, k.Right.Shape, true);
        Assert.True(System.Numerics.Vector3.Distance(g.Part("thumb-tip"), Body.Place("forehead", true)) < 0.002f);
        Assert.Empty(SignChecks.Problems(clip));
    }

    [Fact]
    public void Twist_snap_and_rub_move_the_hand_during_their_key_and_end_where_the_key_says()
    {
        // Key indexes used below: 0 sets the start pose, 1 twists, 2 snaps and 3 rubs. Evaluate
        // writes into the one pose object, so each check must come before the next Evaluate.
        var clip = new SignClip(SignNotation.Parse("sign X\nkey 0.4 right Y at neutral palm in fingers up\nkey 0.8 right Y twist 40 x2\n"
            + "key 0.4 right snapped at side palm across fingers up snap\nkey 0.6 right flat-O at neutral palm up fingers up rub"));
        var pose = CharacterPose.RestPose();
        // Two swings fill the key, so an eighth of the way is a quarter of the first swing, where
        // the turn should be near its full 40 degrees.
        var k = clip.Keys;
        // The twist turns the hand about its length and brings it back by the end of the key.
        clip.Evaluate(k[1].Start + k[1].Duration * 0.125f, pose);
        // The dot product of two unit quaternions is the cosine of half the angle between them,
        // hence the doubling below. Abs is needed because q and -q are the same rotation, and Min
        // keeps rounding above 1 from making Acos return NaN.
        float turned = Quaternion.Dot(pose.Right.Rotation, k[1].Right.Rotation);
        Assert.InRange(MathF.Acos(MathF.Min(1, MathF.Abs(turned))) * 2 * 180 / MathF.PI, 30, 45);
        Assert.Equal(k[1].Right.Wrist, pose.Right.Wrist);
        clip.Evaluate(k[1].Start + k[1].Duration * 0.999f, pose);
        // A dot product above 0.999 means less than about 5 degrees from the key's rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(pose.Right.Rotation, k[1].Right.Rotation)) > 0.999f);
        // The snap passes through the middle finger pressed on the thumb, and ends snapped.
        clip.Evaluate(k[2].Start + k[2].Duration * 0.5f, pose);
        Assert.Equal("snap-set", pose.Right.Shape.Name);
        clip.Evaluate(k[2].Start + k[2].Duration, pose);
        Assert.Equal("snapped", pose.Right.Shape.Name);
        // The rub slides the thumb tip across the fingertips while the hand stays.
        var g = new HandGeometry();
        var tips = new List<Vector3>();
        foreach (var u in new[] { 0.3f, 0.4f, 0.5f, 0.6f })
        {
            clip.Evaluate(k[3].Start + k[3].Duration * u, pose);
            g.Solve(pose.Right.Wrist, pose.Right.Rotation, pose.Right.Shape, true, pose.WigglePhase, pose.Right.Wiggle, pose.Right.Rub);
            // Taking the wrist away leaves only the thumb's movement relative to the hand, so a
            // drifting hand cannot pass for a rub.
            tips.Add(g.Part("thumb-tip") - g.Wrist);
        }
        Assert.True(tips.Max(t => Vector3.Distance(t, tips[0])) > 0.01f, "the thumb did not move");
    }

    [Fact]
    public void Every_handshape_of_the_reference_is_known()
    {
        // TryGet is asked for each name, and the name is the assertion message, so a failure says
        // which shape is unknown.
        foreach (var h in new[] { "flat-B", "B", "bent-B", "5", "claw-5", "1", "X", "S", "A", "flat-O", "O", "C", "baby-C", "F", "G", "L", "bent-L", "I", "ILY", "Y", "V", "bent-V", "U", "W" })
            Assert.True(Handshapes.TryGet(h, out _), h);
    }
}
