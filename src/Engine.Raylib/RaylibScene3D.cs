using System.Numerics;
using Corvane.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using Mesh = Corvane.Engine.Rendering.Mesh;

namespace Corvane.Engine.RaylibBackend;

/// Draws the mesh renderers through each camera: a lambert-lit flat colour per material.
internal sealed class RaylibScene3D : EngineModule
{
    const string Vs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal;
        uniform mat4 mvp; uniform mat4 matModel;
        out vec3 fragNormal;
        void main() {
            fragNormal = normalize(mat3(matModel) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
    const string Fs = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            vec3 l = normalize(vec3(0.4, 0.9, -0.3));
            float d = max(dot(normalize(fragNormal), l), 0.0);
            vec3 c = colDiffuse.rgb * (0.45 + 0.55 * d);
            finalColor = vec4(c, colDiffuse.a);
        }
        """;

    Shader _shader;
    RlMaterial _material;
    bool _ready;
    readonly Dictionary<Mesh, (RlMesh Gpu, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public override int Order => 0;

    void EnsureReady()
    {
        if (_ready) return;
        _shader = Raylib.LoadShaderFromMemory(Vs, Fs);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _ready = true;
    }

    public override void Render()
    {
        EnsureReady();
        var world = RenderWorld.Current;
        foreach (var cam in world.Cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            var t = cam.Transform;
            var pos = Mirrored(t.Position);
            var camera = new Camera3D
            {
                Position = pos,
                Target = pos + Mirrored(t.Forward),
                Up = Mirrored(t.Up),
                FovY = cam.FieldOfView,
                Projection = CameraProjection.Perspective,
            };
            Raylib.BeginMode3D(camera);
            Rlgl.DisableBackfaceCulling();
            foreach (var r in world.Renderers)
            {
                if (r.Mesh is null || !r.IsActiveAndEnabled) continue;
                var gpu = Upload(r.Mesh);
                var c = r.SharedMaterial?.Color ?? Engine.Color.White;
                unsafe { _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c); }
                Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(r.Transform.LocalToWorld * Mirror));
            }
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
        }
    }

    static Vector3 Mirrored(Vector3 v) => new(v.X, v.Y, -v.Z);

    internal static RlColor ToRl(Engine.Color c) => new(
        (byte)System.Math.Clamp(c.R * 255f, 0, 255), (byte)System.Math.Clamp(c.G * 255f, 0, 255),
        (byte)System.Math.Clamp(c.B * 255f, 0, 255), (byte)System.Math.Clamp(c.A * 255f, 0, 255));

    RlMesh Upload(Mesh m)
    {
        if (_meshes.TryGetValue(m, out var e) && e.Version == m.Version) return e.Gpu;
        if (_meshes.ContainsKey(m)) Raylib.UnloadMesh(e.Gpu);
        var gpu = new RlMesh(m.Vertices.Length, m.Triangles.Length / 3);
        gpu.AllocVertices(); gpu.AllocNormals(); gpu.AllocTexCoords(); gpu.AllocIndices();
        var v = gpu.VerticesAs<Vector3>(); var n = gpu.NormalsAs<Vector3>(); var uv = gpu.TexCoordsAs<Vector2>(); var ix = gpu.IndicesAs<ushort>();
        for (int i = 0; i < m.Vertices.Length; i++) { v[i] = m.Vertices[i]; n[i] = m.Normals[i]; uv[i] = m.Uvs[i]; }
        for (int i = 0; i < m.Triangles.Length; i++) ix[i] = (ushort)m.Triangles[i];
        Raylib.UploadMesh(ref gpu, false);
        _meshes[m] = (gpu, m.Version);
        return gpu;
    }

    public override void Shutdown()
    {
        foreach (var (_, e) in _meshes) Raylib.UnloadMesh(e.Gpu);
        _meshes.Clear();
        if (_ready) Raylib.UnloadShader(_shader);
    }
}
