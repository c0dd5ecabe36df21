using System.Numerics;
using Raylib_cs;
using Wembo.Platform;
using Rl = Raylib_cs.Raylib;

namespace Wembo.Desktop;

/// <summary>
/// Soft toon shading with an ink outline: low-poly meshes with normals, a small GLSL 330 shader
/// (three soft light bands and a rim), and the outline as a slightly grown back-face shell.
/// </summary>
public sealed unsafe class RaylibWorldRenderer : IWorldRenderer, IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
        uniform float outline;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            world.xyz += n * outline;
            fragNormal = n;
            fragWorld = world.xyz;
            gl_Position = matProjection * matView * world;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform float outline;
        uniform vec3 eye;
        out vec4 finalColor;
        void main()
        {
            if (outline > 0.0) { finalColor = vec4(0.19, 0.17, 0.30, 1.0); return; }
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(vec3(-0.45, 0.75, 0.6));
            float d = dot(n, l);
            // Three soft bands: lit, half, shade.
            float band = mix(0.70, 0.86, smoothstep(-0.05, 0.05, d));
            band = mix(band, 1.0, smoothstep(0.45, 0.55, d));
            vec3 v = normalize(eye - fragWorld);
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * 0.18;
            finalColor = vec4(colDiffuse.rgb * band + vec3(rim), 1.0);
        }
        """;

    private readonly Mesh _sphere, _fineSphere, _cylinder, _cone;
    private readonly Shader _shader;
    private Material _material;
    private readonly int _outlineLoc, _eyeLoc;
    private Camera3D _camera;
    private readonly List<(Shape shape, Matrix4x4 m, Rgba c, bool outline)> _parts = new();

    public float OutlineWidth { get; set; } = 0.0075f;
    public int PartsDrawn { get; private set; }

    public RaylibWorldRenderer()
    {
        _sphere = Rl.GenMeshSphere(1, 10, 14);
        _fineSphere = Rl.GenMeshSphere(1, 22, 30); // big parts: a smooth silhouette
        _cylinder = Rl.GenMeshCylinder(1, 1, 14);
        _cone = Rl.GenMeshCone(1, 1, 14);
        _shader = Rl.LoadShaderFromMemory(Vertex, Fragment);
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixView] = Rl.GetShaderLocation(_shader, "matView");
        _shader.Locs[(int)ShaderLocationIndex.MatrixProjection] = Rl.GetShaderLocation(_shader, "matProjection");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Rl.GetShaderLocation(_shader, "matNormal");
        _outlineLoc = Rl.GetShaderLocation(_shader, "outline");
        _eyeLoc = Rl.GetShaderLocation(_shader, "eye");
        _material = Rl.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Draws every world drawable of the engine through its main camera.</summary>
    public void Render(Engine engine, Wembo.Platform.Camera cam, int width, int height)
    {
        _camera = new Camera3D
        {
            Position = cam.Node.WorldPosition,
            Target = cam.Target,
            Up = Vector3.UnitY,
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        _parts.Clear();
        foreach (var d in engine.FindComponents<IWorldDrawable>()) d.DrawWorld(this);

        Rl.BeginMode3D(_camera);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        var eye = _camera.Position;
        Rl.SetShaderValue(_shader, _eyeLoc, eye, ShaderUniformDataType.Vec3);
        // Outlines first (front faces culled, so only the grown back shell shows), then the parts.
        Rlgl.SetCullFace(0);
        Rl.SetShaderValue(_shader, _outlineLoc, OutlineWidth, ShaderUniformDataType.Float);
        foreach (var p in _parts) if (p.outline) DrawOne(p.shape, p.m, p.c);
        Rlgl.SetCullFace(1);
        Rl.SetShaderValue(_shader, _outlineLoc, 0f, ShaderUniformDataType.Float);
        foreach (var p in _parts) DrawOne(p.shape, p.m, p.c);
        Rl.EndMode3D();
        PartsDrawn = _parts.Count;
    }

    private void DrawOne(Shape shape, Matrix4x4 m, Rgba c)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
        var mesh = shape switch
        {
            Shape.Cylinder => _cylinder,
            Shape.Cone => _cone,
            _ => new Vector3(m.M11, m.M12, m.M13).Length() > 0.12f ? _fineSphere : _sphere,
        };
        // raylib keeps its matrices the other way round from System.Numerics.
        Rl.DrawMesh(mesh, _material, Matrix4x4.Transpose(m));
    }

    public void Draw(Shape shape, Matrix4x4 transform, Rgba colour, bool outline = true) => _parts.Add((shape, transform, colour, outline));

    public Vector2 ToScreen(Vector3 world) => Rl.GetWorldToScreen(world, _camera);

    public void Dispose()
    {
        Rl.UnloadShader(_shader);
        Rl.UnloadMesh(_sphere);
        Rl.UnloadMesh(_fineSphere);
        Rl.UnloadMesh(_cylinder);
        Rl.UnloadMesh(_cone);
    }
}
