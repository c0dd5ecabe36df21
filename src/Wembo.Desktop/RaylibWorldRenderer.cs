using System.Numerics;
using Raylib_cs;
using Wembo.Platform;
using Rl = Raylib_cs.Raylib;

namespace Wembo.Desktop;

/// <summary>
/// Soft toon shading with an ink outline. Every part of the frame is transformed on the CPU into
/// one shared vertex buffer, so the whole character is two draw calls (its outline shell, then its
/// shaded surface) instead of hundreds: software GL pays per call far more than per vertex. The
/// outlined parts come first in the buffer, so the outline pass draws only their triangles.
/// </summary>
public sealed unsafe class RaylibWorldRenderer : IWorldPass, IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform float outline;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vertexNormal);
            vec3 world = vertexPosition + n * outline;
            fragNormal = n;
            fragWorld = world;
            fragColor = vertexColor;
            gl_Position = matProjection * matView * vec4(world, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec4 fragColor;
        uniform float outline;
        uniform vec3 eye;
        out vec4 finalColor;
        void main()
        {
            if (outline > 0.0)
            {
                finalColor = vec4(0.19, 0.17, 0.30, 1.0);
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(vec3(-0.45, 0.75, 0.6));
            float d = dot(n, l);
            // Three soft bands: lit, half, shade.
            float band = mix(0.70, 0.86, smoothstep(-0.05, 0.05, d));
            band = mix(band, 1.0, smoothstep(0.45, 0.55, d));
            vec3 v = normalize(eye - fragWorld);
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * 0.18;
            finalColor = vec4(fragColor.rgb * band + vec3(rim), 1.0);
        }
        """;

    private sealed class Geometry
    {
        public Vector3[] Pos = Array.Empty<Vector3>();
        public Vector3[] Nrm = Array.Empty<Vector3>();
        public ushort[] Idx = Array.Empty<ushort>();
    }

    private const int ChunkVertices = 60000;
    // The fine sphere is for the body and head, about 400 pixels high at 1080p: 7.5 degree steps keep
    // its outline within half a pixel of round.
    private readonly Geometry _sphere = Sphere(7, 12), _fineSphere = Sphere(14, 24), _cylinder = Cylinder(12), _cone = Cone(12);
    private readonly Shader _shader;
    private Material _material;
    private readonly int _outlineLoc, _eyeLoc, _viewLoc, _projLoc;
    private Camera3D _camera;
    private int _viewW = 1, _viewH = 1;
    private readonly List<(Shape shape, Matrix4x4 m, Rgba c, bool outline)> _parts = new(512); // room for a few characters, so the list does not grow mid-run
    private readonly List<Mesh> _chunks = new();
    /// <summary>How many of each chunk's triangles, from its start, belong to outlined parts.</summary>
    private readonly List<int> _outlinedTriangles = new();

    /// <summary>Where <see cref="Build"/> is in filling the chunks.</summary>
    private struct Fill
    {
        public int Chunk, V, T, Total;
        public Mesh Mesh;
        /// <summary>The parts are the same shapes in the same colours as the frame before: their
        /// triangles and colours are already in the buffers, only positions and normals move.</summary>
        public bool SameLook;
    }

    private int _lastLook;

    public float OutlineWidth { get; set; } = 0.0075f;
    public int PartsDrawn { get; private set; }
    public int VerticesDrawn { get; private set; }

    public RaylibWorldRenderer()
    {
        _shader = Rl.LoadShaderFromMemory(Vertex, Fragment);
        _viewLoc = Rl.GetShaderLocation(_shader, "matView");
        _projLoc = Rl.GetShaderLocation(_shader, "matProjection");
        _outlineLoc = Rl.GetShaderLocation(_shader, "outline");
        _eyeLoc = Rl.GetShaderLocation(_shader, "eye");
        _material = Rl.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    private static Geometry Sphere(int rings, int slices)
    {
        var g = new Geometry { Pos = new Vector3[(rings + 1) * (slices + 1)], Idx = new ushort[rings * slices * 6] };
        int v = 0;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float th = 2 * MathF.PI * s / slices;
                g.Pos[v++] = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
            }
        }
        g.Nrm = g.Pos;
        int i = 0;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * (slices + 1) + s, b = a + slices + 1;
                g.Idx[i++] = (ushort)a; g.Idx[i++] = (ushort)(a + 1); g.Idx[i++] = (ushort)b;
                g.Idx[i++] = (ushort)(a + 1); g.Idx[i++] = (ushort)(b + 1); g.Idx[i++] = (ushort)b;
            }
        return g;
    }

    private static Geometry Cylinder(int slices) => Tube(slices, 1);
    private static Geometry Cone(int slices) => Tube(slices, 0);

    private static Geometry Tube(int slices, float topRadius)
    {
        var g = new Geometry { Pos = new Vector3[2 * (slices + 1)], Nrm = new Vector3[2 * (slices + 1)], Idx = new ushort[slices * 6] };
        for (int s = 0; s <= slices; s++)
        {
            float th = 2 * MathF.PI * s / slices;
            var ring = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            g.Pos[s] = ring;
            g.Pos[slices + 1 + s] = ring * topRadius + Vector3.UnitY;
            g.Nrm[s] = g.Nrm[slices + 1 + s] = Vector3.Normalize(ring + Vector3.UnitY * (1 - topRadius));
        }
        int i = 0;
        for (int s = 0; s < slices; s++)
        {
            int a = s, b = slices + 1 + s;
            g.Idx[i++] = (ushort)a; g.Idx[i++] = (ushort)b; g.Idx[i++] = (ushort)(a + 1);
            g.Idx[i++] = (ushort)(a + 1); g.Idx[i++] = (ushort)b; g.Idx[i++] = (ushort)(b + 1);
        }
        return g;
    }

    private Geometry Of(Shape shape, Matrix4x4 m) => shape switch
    {
        Shape.Cylinder => _cylinder,
        Shape.Cone => _cone,
        _ => new Vector3(m.M11, m.M12, m.M13).Length() > 0.12f ? _fineSphere : _sphere,
    };

    /// <summary>Draws every world drawable of the engine through a camera (pictures, tools).</summary>
    public void Render(Engine engine, Wembo.Platform.Camera cam, int width, int height) =>
        GameHost.DrawWorld(engine, this, cam, width, height);

    public void Begin(Wembo.Platform.Camera cam, int width, int height)
    {
        _viewW = width; _viewH = height;
        _camera = new Camera3D
        {
            Position = cam.Node.WorldPosition,
            Target = cam.Target,
            Up = Vector3.UnitY,
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        _parts.Clear();
    }

    public void End()
    {
        PartsDrawn = _parts.Count;
        int used = Build();

        Rl.BeginMode3D(_camera);
        Rlgl.DrawRenderBatchActive();
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rl.SetShaderValue(_shader, _eyeLoc, _camera.Position, ShaderUniformDataType.Vec3);
        Rl.SetShaderValueMatrix(_shader, _viewLoc, view);
        Rl.SetShaderValueMatrix(_shader, _projLoc, proj);
        // The outline: the grown back faces of the outlined parts only; then the shaded surface of all.
        Rlgl.SetCullFace(0);
        Rl.SetShaderValue(_shader, _outlineLoc, OutlineWidth, ShaderUniformDataType.Float);
        for (int i = 0; i < used; i++)
        {
            if (_outlinedTriangles[i] == 0) continue;
            var outlined = _chunks[i];
            outlined.TriangleCount = _outlinedTriangles[i];
            Rl.DrawMesh(outlined, _material, Matrix4x4.Identity);
        }
        Rlgl.SetCullFace(1);
        Rl.SetShaderValue(_shader, _outlineLoc, 0f, ShaderUniformDataType.Float);
        for (int i = 0; i < used; i++) Rl.DrawMesh(_chunks[i], _material, Matrix4x4.Identity);
        Rl.EndMode3D();
    }

    /// <summary>Transforms every part into the shared buffers, the outlined ones first; returns the chunks in use.</summary>
    private int Build()
    {
        int look = Look();
        var f = new Fill { Mesh = ChunkAt(0), SameLook = look == _lastLook && look != 0 };
        _lastLook = look;
        foreach (var p in _parts) if (p.outline) Add(ref f, p.shape, p.m, p.c);
        // Every chunk before the current one holds outlined parts only.
        for (int i = 0; i < f.Chunk; i++) _outlinedTriangles[i] = _chunks[i].TriangleCount;
        _outlinedTriangles[f.Chunk] = f.T;
        foreach (var p in _parts) if (!p.outline) Add(ref f, p.shape, p.m, p.c);
        Flush(ref f);
        VerticesDrawn = f.Total;
        return f.Chunk;
    }

    // What decides the index and colour buffers: each part's geometry, colour and outline, in order.
    private int Look()
    {
        var h = new HashCode();
        foreach (var p in _parts)
        {
            h.Add(Of(p.shape, p.m).GetHashCode());
            h.Add(p.c);
            h.Add(p.outline);
        }
        return h.ToHashCode() | 1;
    }

    private Mesh ChunkAt(int chunk)
    {
        while (_chunks.Count <= chunk) { _chunks.Add(NewChunk()); _outlinedTriangles.Add(0); }
        return _chunks[chunk];
    }

    private void Flush(ref Fill f)
    {
        if (f.V == 0) return;
        var mesh = f.Mesh;
        Rl.UpdateMeshBuffer(mesh, 0, mesh.Vertices, f.V * 12, 0);
        Rl.UpdateMeshBuffer(mesh, 2, mesh.Normals, f.V * 12, 0);
        if (!f.SameLook)
        {
            Rl.UpdateMeshBuffer(mesh, 6, mesh.Indices, f.T * 6, 0);
            Rl.UpdateMeshBuffer(mesh, 3, mesh.Colors, f.V * 4, 0);
        }
        mesh.TriangleCount = f.T;
        _chunks[f.Chunk] = mesh;
        f.Total += f.V;
        f.Chunk++;
        f.V = f.T = 0;
    }

    private void Add(ref Fill f, Shape shape, Matrix4x4 m, Rgba c)
    {
        var g = Of(shape, m);
        if (f.V + g.Pos.Length > ChunkVertices)
        {
            Flush(ref f);
            f.Mesh = ChunkAt(f.Chunk);
            _outlinedTriangles[f.Chunk] = 0;
        }
        // A part squashed flat has no normals to speak of: its normal matrix stands in as the identity.
        var nm = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        var mesh = f.Mesh;
        var pos = (Vector3*)mesh.Vertices;
        var nrm = (Vector3*)mesh.Normals;
        int v = f.V;
        // The shader normalises the normals, so they go in as transformed.
        for (int k = 0; k < g.Pos.Length; k++)
        {
            pos[v + k] = Vector3.Transform(g.Pos[k], m);
            nrm[v + k] = Vector3.TransformNormal(g.Nrm[k], nm);
        }
        if (!f.SameLook)
        {
            uint rgba = (uint)Math.Clamp(c.R * 255, 0, 255) | (uint)Math.Clamp(c.G * 255, 0, 255) << 8 | (uint)Math.Clamp(c.B * 255, 0, 255) << 16 | 0xFF000000u;
            var col = (uint*)mesh.Colors;
            for (int k = 0; k < g.Pos.Length; k++) col[v + k] = rgba;
            var idx = mesh.Indices;
            int t3 = f.T * 3;
            for (int k = 0; k < g.Idx.Length; k++) idx[t3 + k] = (ushort)(g.Idx[k] + v);
        }
        f.V += g.Pos.Length;
        f.T += g.Idx.Length / 3;
    }

    private static Mesh NewChunk()
    {
        int tris = ChunkVertices * 2;
        var mesh = new Mesh
        {
            VertexCount = ChunkVertices,
            TriangleCount = tris,
            Vertices = (float*)Rl.MemAlloc((uint)(ChunkVertices * 12)),
            Normals = (float*)Rl.MemAlloc((uint)(ChunkVertices * 12)),
            Colors = (byte*)Rl.MemAlloc((uint)(ChunkVertices * 4)),
            Indices = (ushort*)Rl.MemAlloc((uint)(tris * 6)),
        };
        new Span<byte>(mesh.Vertices, ChunkVertices * 12).Clear();
        new Span<byte>(mesh.Normals, ChunkVertices * 12).Clear();
        new Span<byte>(mesh.Colors, ChunkVertices * 4).Clear();
        new Span<byte>(mesh.Indices, tris * 6).Clear();
        Rl.UploadMesh(ref mesh, true);
        return mesh;
    }

    public void Draw(Shape shape, Matrix4x4 transform, Rgba colour, bool outline = true) => _parts.Add((shape, transform, colour, outline));

    public Vector2 ToScreen(Vector3 world) => Rl.GetWorldToScreenEx(world, _camera, _viewW, _viewH);

    public void Dispose()
    {
        foreach (var c in _chunks) Rl.UnloadMesh(c);
        _chunks.Clear();
        Rl.UnloadShader(_shader);
    }
}
