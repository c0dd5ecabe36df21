/*
 * Solves posed hands into world points, projects those points through a camera, and compares the
 * result with the part of the window the hands must stay in. HandPoints and OnScreen are the
 * shared pair for this: the framing tests evaluate sign clips into a pose, pass it to HandPoints
 * and send each point through OnScreen. Failures are gathered in a list and asserted at the end,
 * so one run names several bad signs. The second class needs no camera: it parses short sign texts
 * and reads the problems reported for them.
 */
using System.Numerics;
using Wembo.Platform;

namespace Wembo.App.Tests.Character;

/// <summary>Where Wembo's hands land on screen: in the sign camera, on Home, and what the checks catch.</summary>
public class SigningBodyTests : AppTest
{
    /// <summary>Every point of both hands for a pose, in the world.</summary>
    internal static IEnumerable<(Vector3 point, float radius)> HandPoints(CharacterPose pose, Matrix4x4 world)
    {
        // The iterator is lazy and solves both hands in this one geometry, so the pose must not
        // change until the caller has finished enumerating. The right hand's 20 points come first,
        // then the left's 20, and callers may tell the hands apart by index.
        var g = new HandGeometry();
        var body = WemboCharacter.BodyMatrix(pose, world);
        foreach (var right in new[] { true, false })
        {
            var h = right ? pose.Right : pose.Left;
            // The hand hangs from the wrist the arm solver returns, not from the requested
            // h.Wrist, so the points follow the arm as solved.
            var (_, wrist) = ArmIK.Solve(Body.Shoulder(right), h.Wrist, h.Pole);
            g.Solve(wrist, h.Rotation, h.Shape, right);
            // Five fingers of four joints give 20 points a hand. Each carries one and a half times
            // its finger's radius, a margin that callers may subtract or ignore.
            for (int f = 0; f < 5; f++)
                for (int j = 0; j < 4; j++)
                    yield return (Vector3.Transform(g.Joints[f][j], body), HandGeometry.Radius[f] * 1.5f);
        }
    }

    /// <summary>A world point as a fraction of the window (0..1, y up) through a camera.</summary>
    internal static Vector2 OnScreen(Vector3 eye, Vector3 target, float fovDegrees, float aspect, Vector3 p)
    {
        // System.Numerics transforms row vectors, so the view matrix must stand left of the
        // projection. The near and far distances affect only depth, which is dropped here.
        var m = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(fovDegrees * MathF.PI / 180, aspect, 0.05f, 100);
        var q = Vector4.Transform(new Vector4(p, 1), m);
        // Dividing by W gives -1..1 across the view, which is shifted to 0..1: a point straight
        // ahead gives 0 and so 0.5. Points must lie in front of the eye, since a negative W would
        // mirror them.
        return new Vector2((q.X / q.W + 1) / 2, (q.Y / q.W + 1) / 2);
    }

    [Theory]
    [InlineData(1280, 720, null)]
    [InlineData(2160, 1080, null)]
    [InlineData(1024, 768, null)]
    [InlineData(1280, 720, "right-half")]
    [InlineData(1280, 720, "beside the paper")]
    public void The_sign_camera_frames_every_sign_and_a_hand_is_over_80_pixels_at_720p(int w, int h, string? where)
    {
        var (_, _, anim) = PlaybackTests.Stage(aspect: (float)w / h);
        var clips = SignLibrary.Load(anim.Engine);
        float aspect = (float)w / h;
        // The sign browser's space left of its paper (placed for phones at 16:9); the canvas is 1080 high.
        float canvasWidth = 1080 * aspect;
        // Null means the whole window. In the last case a 1280 by 720 window gives a canvas 1920
        // wide, so the paper's left edge is 960 plus the paper's X less half its width.
        RectF? viewport = where switch
        {
            null => null,
            "right-half" => new RectF(0.5f, 0, 0.5f, 1),
            _ => SignsLayout.WemboViewport(canvasWidth, 1080, canvasWidth / 2 + Signs_AspectRatio_Position.Paper.X - SignsLayout.PaperSize.X / 2),
        };
        var v = viewport ?? RectF.Unit;
        // Beside the paper the view is framed a little in from the window's edges; what counts is
        // that the hands stay on the window, left of the paper and below the tabs.
        if (where == "beside the paper") v = new RectF(0, 0, v.XMax, v.YMax);
        // One pose is reused for all clips; Evaluate overwrites it, and the points are read before
        // the next call.
        var pose = CharacterPose.RestPose();
        float smallest = float.MaxValue;
        var outside = new List<string>();
        foreach (var (name, clip) in clips)
        {
            // The camera's yaw depends on the clip, so the eye is worked out once per sign and
            // holds for all its keys.
            var (eye, target) = CharacterFactory.SignCamera(Vector3.Zero, aspect, viewport, CharacterFactory.YawFor(clip));
            foreach (var k in clip.Keys)
            {
                clip.Evaluate(k.Start + k.Duration, pose);
                // Only hands the key places are checked: indices below 20 are the right hand, the
                // rest the left. A hand without a position in this key may be out of view.
                foreach (var (p, _) in HandPoints(pose, Matrix4x4.Identity).Where((_, i) => (i < 20 ? k.RightAt : k.LeftAt) != null))
                {
                    var s = OnScreen(eye, target, 35, aspect, p);
                    // The break leaves only this key's points, so a key adds at most one entry,
                    // for the first point found outside.
                    if (s.X < v.X || s.X > v.XMax || s.Y < v.Y || s.Y > v.YMax) { outside.Add($"{name} line {k.Line} at ({s.X:F3}, {s.Y:F3})"); break; }
                }
                // The hand's breadth across the knuckles on screen, in pixels, for the smallest hand of the sign.
                var g = new HandGeometry();
                var hand = k.RightAt != null ? pose.Right : pose.Left;
                g.Solve(hand.Wrist, hand.Rotation, hand.Shape, k.RightAt != null);
                var body = WemboCharacter.BodyMatrix(pose, Matrix4x4.Identity);
                var a = OnScreen(eye, target, 35, aspect, Vector3.Transform(g.PalmCentre, body));
                // The second point lies one hand's breadth along world X from the palm centre, so
                // the width measured does not depend on how the hand is turned.
                var b = OnScreen(eye, target, 35, aspect, Vector3.Transform(g.PalmCentre, body) + Vector3.UnitX * (HandGeometry.PalmWidth + 2 * HandGeometry.Radius[1]));
                smallest = MathF.Min(smallest, MathF.Abs(b.X - a.X) * w);
            }
        }
        Assert.True(outside.Count == 0, "hands outside the view: " + string.Join(", ", outside.Distinct()));
        // The 80 pixel floor is 0.0625 of a 1280 window. The right-half view is held only to the
        // framing check, as are the other window heights.
        if (h == 720 && where is null or "beside the paper") Assert.True(smallest >= 80, $"a hand is only {smallest:F0} px across");
    }

    [Fact]
    public void Placed_for_signing_the_screen_camera_is_the_sign_camera_and_turns_for_a_sign_in_depth()
    {
        var host = AppFixture.Start(null);
        host.Engine.SetWindowSize(1280, 720);
        host.Engine.Screens.Register("Paper", s => { Kit.Begin(s); CharacterFactory.PlaceForSigning(s, Vector3.Zero); });
        host.Engine.Screens.LoadNow("Paper");
        host.Step();
        var cam = host.Engine.MainCamera!;
        var (eye, target) = CharacterFactory.SignCamera(Vector3.Zero, 1280 / 720f);
        // No viewport is passed to SignCamera here, so this compares the placed camera with the
        // full-window framing.
        Assert.True(Vector3.Distance(eye, cam.Node.WorldPosition) < 1e-3f && Vector3.Distance(target, cam.Target) < 1e-3f);

        var wem = host.Engine.FindComponent<WemBlockScript>()!;
        var clips = SignLibrary.Load(host.Engine);
        Assert.Equal(CharacterFactory.DepthSignYaw, CharacterFactory.YawFor(clips["Give"]));
        Assert.Equal(CharacterFactory.SignYaw, CharacterFactory.YawFor(clips["Big"]));
        wem.PlayOnlyAnimation("Give");
        // The turn is given 1.2 seconds of frames before the camera is read again; eye still holds
        // the position from before it.
        host.RunFor(1.2f);
        var turned = cam.Node.WorldPosition;
        // From his right side now: the camera stands at -x.
        Assert.True(turned.X < eye.X - 0.5f, $"the camera stayed at x {turned.X:F2}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2160, 1080)]
    public void On_Home_his_hands_stay_above_the_button_row_whatever_he_signs(int w, int h)
    {
        var host = AppFixture.Start(null);
        host.Engine.SetWindowSize(w, h);
        host.Engine.Screens.LoadNow("Home");
        host.Step();
        var cam = host.Engine.MainCamera!;
        var wembo = host.Engine.FindComponent<WemboCharacter>()!;
        var row = host.Engine.ActiveScreen.Roots.SelectMany(r => r.SelfAndDescendants()).First(n => n.Name == "Destinations");
        var canvas = row.Parent!;
        // The row's top edge as a fraction of the canvas height, the same scale as OnScreen's Y: a
        // top 270 up a canvas 1080 high gives 0.25.
        float rowTop = (row.Rect!.World.YMax - canvas.Rect!.World.Y) / canvas.Rect.World.H;
        // Guards the measurement itself: with a row top near zero, hands almost anywhere would
        // pass.
        Assert.InRange(rowTop, 0.1f, 0.6f);
        var pose = CharacterPose.RestPose();
        var low = new List<string>();
        void Look(string what, CharacterPose p)
        {
            // Each point is lowered by its radius in the world before projection, so the underside
            // of the finger is compared and not the joint's centre.
            float lowest = HandPoints(p, wembo.Node.WorldMatrix).Min(x => OnScreen(cam.Node.WorldPosition, cam.Target, cam.FieldOfView, (float)w / h, x.point - Vector3.UnitY * x.radius).Y);
            if (lowest < rowTop) low.Add($"{what} ({lowest:F2} < {rowTop:F2})");
        }
        Look("rest", CharacterPose.Resting);
        // Clips are sampled every 0.1 seconds rather than only at their keys, because a hand can
        // dip on the way between two of them.
        foreach (var (name, clip) in SignLibrary.Load(host.Engine))
            for (float t = 0; t < clip.Length; t += 0.1f)
            {
                clip.Evaluate(t, pose);
                Look($"{name} at {t:F1} s", pose);
            }
        Assert.True(low.Count == 0, "behind the buttons: " + string.Join(", ", low.Take(12)));
    }
}

/// <summary>What the sign check finds: each fault shown by the smallest sign that has it.</summary>
public class SignCheckTests
{
    private static List<string> Problems(string keys) => SignChecks.Problems(new SignClip(SignNotation.Parse("sign X\n" + keys)));

    [Theory]
    [InlineData("key 0.4 both S at upper-chest palm in touch palm offset across 14", "forearm is inside the body")]
    [InlineData("key 0.4 right 5 at neutral palm out fingers up offset up 30", "hand is over the")]
    [InlineData("key 0.4 right flat-B at neutral-high palm in fingers up offset up 14 out 2", "over the eyes")]
    [InlineData("key 0.4 right 5 at side offset side 40 up 20", "leaves the picture")]
    [InlineData("key 0.4 right 1 at overhead offset up 30 palm out fingers up", "leaves the picture at the top")]
    [InlineData("key 0.4 right 1 at forehead palm in fingers up touch index-tip offset in 6", "inside the body")]
    public void Each_fault_is_reported_with_its_line(string keys, string expected)
    {
        var problems = Problems(keys);
        // One problem must hold both the text and the line number; other problems may be reported
        // beside it.
        Assert.Contains(problems, p => p.Contains(expected) && p.StartsWith("line 2"));
    }

    [Theory]
    [InlineData("key 0.4 both 5 at eyes palm in fingers up offset out 6 side 5")] // a sign on the eyes may cover them
    [InlineData("key 0.4 right 1 at chin palm across fingers up+out touch index-edge offset out 2 down 3 elbow down+out")]
    [InlineData("key 0.4 right flat-B at waist palm in fingers across touch palm")]
    public void Signs_that_keep_clear_are_not_reported(string keys) => Assert.Empty(Problems(keys));

    [Fact]
    public void A_lone_raised_middle_finger_is_caught_even_between_keys()
    {
        // A made-up shape on the way from V to 1 would show it; the middle finger alone raised.
        var g = new HandGeometry();
        // The zero bends leave the middle finger straight while the large ones curl the fingers
        // around it.
        var middle = new HandShape("m", new(25, 75, 50, 30), new(88, 100, 65), new(0, 0, 0), new(88, 100, 65), new(88, 100, 65));
        g.Solve(Vector3.Zero, HandGeometry.Orientation(Vector3.UnitZ, Vector3.UnitY, true), middle, true);
        Assert.True(SignChecks.LoneMiddle(g, Matrix4x4.Identity));
        // Only the finger direction is reversed here, so the verdict must depend on where the
        // finger points as well as on the shape.
        g.Solve(Vector3.Zero, HandGeometry.Orientation(Vector3.UnitZ, -Vector3.UnitY, true), middle, true);
        Assert.False(SignChecks.LoneMiddle(g, Matrix4x4.Identity)); // pointing down reads as nothing
        foreach (var shape in new[] { "1", "V", "Y", "ILY", "F", "5", "S", "rest" })
        {
            g.Solve(Vector3.Zero, HandGeometry.Orientation(Vector3.UnitZ, Vector3.UnitY, true), Handshapes.All[shape], true);
            Assert.False(SignChecks.LoneMiddle(g, Matrix4x4.Identity), shape);
        }
        // Play's twisting Y-hands never show one, in any frame.
        var play = new SignClip(SignNotation.Parse("sign P\nkey 0.45 both Y at neutral palm in fingers up offset side 10\nkey 0.9 both Y twist 35 x3"));
        Assert.Null(SignChecks.RudeAt(play));
    }
}
