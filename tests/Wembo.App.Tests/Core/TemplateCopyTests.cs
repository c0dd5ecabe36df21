/*
 * Checks that copies made from one template share no state. The first test builds a screen with
 * two placed characters, steps the host so they exist, then animates them apart; the second
 * instantiates the home gate twice and opens the copies in turn. Both change one copy and then
 * read the other, so shared pose, hand or number objects would show up as equal or overwritten
 * values.
 */
using System.Numerics;
using Wembo.Platform;

namespace Wembo.App.Tests.Core;

/// <summary>Copies of one template live their own lives: the quiz's papers and the cards will be copies.</summary>
public class TemplateCopyTests : AppTest
{
    [Fact]
    public void Two_characters_from_one_template_pose_differently()
    {
        var host = AppFixture.Start(null);
        host.Engine.Screens.Register("Two", s =>
        {
            Kit.Begin(s);
            CharacterFactory.Place(s, Vector3.Zero).Name = "Left";
            CharacterFactory.Place(s, new Vector3(2, 0, 0)).Name = "Right";
        });
        host.Engine.Screens.LoadNow("Two");
        host.Step();
        var left = host.Engine.Find("Left")!.GetComponent<WemBlockScript>()!;
        var right = host.Engine.Find("Right")!.GetComponent<WemBlockScript>()!;

        left.PlayOnlyAnimation("Bird");
        right.PlayOnlyAnimation("Milk");
        host.RunFor(0.5f);

        Assert.Equal("Anim_Bird", left.animator!.CurrentStateName());
        Assert.Equal("Anim_Milk", right.animator!.CurrentStateName());
        var l = left.GetComponent<WemboCharacter>()!;
        var r = right.GetComponent<WemboCharacter>()!;
        Assert.NotSame(l.Pose, r.Pose);
        Assert.NotSame(l.RightHand, r.RightHand);
        // NotSame proves separate objects; these value checks prove that the two animations really
        // drove them apart.
        Assert.NotEqual(l.Pose.Right.Wrist, r.Pose.Right.Wrist);
        Assert.NotEqual(l.RightHand.Joints[1][3], r.RightHand.Joints[1][3]);

        // Both are drawn, each where it stands: the world pass ran on the recording renderer.
        var parts = host.WorldRenderer.LastFrame;
        // The characters stand at x = 0 and x = 2, so the limits lie 0.2 either side of the
        // midpoint 1.
        Assert.Contains(parts, p => p.Transform.Translation.X > 1.2f);
        Assert.Contains(parts, p => p.Transform.Translation.X < 0.8f);
    }

    [Fact]
    public void Two_gates_copied_from_one_draw_their_own_numbers()
    {
        var host = AppFixture.Start(null);
        host.Engine.Random.Seed(7);
        host.Engine.Screens.LoadNow("Home");
        host.Step();
        var original = host.Engine.FindComponent<MathQuestionHome>(includeInactive: true)!;
        var a = host.Engine.Instantiate(original.Node).GetComponent<MathQuestionHome>()!;
        var b = host.Engine.Instantiate(original.Node).GetComponent<MathQuestionHome>()!;
        Assert.NotSame(a.generateNumbers, b.generateNumbers);
        // The reference held inside the template must point at the copy's own node, not at the
        // original's.
        Assert.Same(a.Node, a.mathQuestion);

        // Opening one after the other: the first still shows its own question, right answer in place.
        a.MathQuestionPopup();
        var (a0, a1, aAnswer) = (a.generateNumbers[0], a.generateNumbers[1], a.answer);
        b.MathQuestionPopup();
        // Two draws may match by chance, so b redraws up to 20 times until its pair differs from
        // a's.
        for (int i = 0; i < 20 && (b.generateNumbers[0], b.generateNumbers[1]) == (a0, a1); i++) b.MathQuestionPopup();
        Assert.NotEqual((a0, a1), (b.generateNumbers[0], b.generateNumbers[1]));
        Assert.Equal((a0, a1), (a.generateNumbers[0], a.generateNumbers[1]));
        // The slot indexed by answer holds the product: a question of 3 and 4 needs "12" there.
        Assert.Equal((a0 * a1).ToString(), a.gerenatedAnswers[aAnswer]!.Value);
        Assert.Equal(a0.ToString(), a.gerenatedNumbers[0]!.Value);
    }
}
