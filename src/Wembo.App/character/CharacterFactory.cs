using Wembo.Platform;

namespace Wembo.Character;

/// <summary>The character's template: Wembo with his animator (one state a sign), voice player and playback.</summary>
public static class CharacterFactory
{
    public const string Template = "Prefabs/Character/Wembo";
    public const string IdleState = "Idle";

    public static void Register(Engine engine) => engine.Assets.AddTemplate(Template, e =>
    {
        var n = e.CreateTemplate("Wembo");
        n.AddComponent<WemboCharacter>();
        var anim = n.AddComponent<Animator>();
        anim.AddState(IdleState, 0);
        anim.DefaultStates[0] = IdleState;
        foreach (var (name, clip) in SignLibrary.Load(e))
        {
            anim.AddState("Anim_" + name, clip, next: IdleState);
            anim.AddState("anim_" + name, clip, next: IdleState);
        }
        n.AddComponent<AudioSource>();
        n.AddComponent<WemBlockScript>().animator = anim;
        return n;
    });

    /// <summary>The camera a little to Wembo's left (the viewer's right), so the signing hand's palm
    /// and the depth of a movement read better than from straight ahead.</summary>
    public static readonly System.Numerics.Vector3 CameraOffset = new(0.4f, 1.1f, 2.95f);
    public static readonly System.Numerics.Vector3 CameraTarget = new(0, 0.95f, 0);

    /// <summary>Wembo and a camera looking at him, in a screen.</summary>
    public static Node Place(Screen s, System.Numerics.Vector3 at, float cameraDistance = 3.4f, float lookLower = 0)
    {
        var cam = s.Create("Main Camera");
        cam.LocalPosition = at + CameraOffset * (cameraDistance / 2.9f) + new System.Numerics.Vector3(0, 1.1f * (1 - cameraDistance / 2.9f), 0);
        var c = cam.AddComponent<Camera>();
        c.Target = at + CameraTarget - new System.Numerics.Vector3(0, lookLower, 0);
        cam.LocalPosition -= new System.Numerics.Vector3(0, lookLower, 0);
        var template = s.Engine.Assets.Load<Node>(Template)!;
        var wembo = s.Engine.Instantiate(template);
        wembo.Name = "Wembo";
        wembo.LocalPosition = at;
        return wembo;
    }
}
