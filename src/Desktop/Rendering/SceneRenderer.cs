using System.Numerics;
using System.Runtime.InteropServices;
using Floodrun.Engine;
using Floodrun.Engine.Cameras;
using Floodrun.Engine.Effects;
using Floodrun.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Floodrun.Engine.Color;
using RayColor = Raylib_cs.Color;
using RayMaterial = Raylib_cs.Material;

namespace Floodrun.Desktop.Rendering;

/// <summary>
/// Draws the active scene through its main camera: the sky, every enabled mesh renderer in view (opaque ones
/// first, batched by mesh and texture; then the transparent ones from back to front) with the lit shader, then
/// the particles. Create it after the window exists and call <see cref="Draw"/> once per frame between
/// BeginDrawing and EndDrawing, on the window's thread.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    // A haze this thin greys out a course's far end (~60 m) by about a third.
    private const float KHazeDensity = 0.006f;

    private static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    private static readonly EngineColor DefaultSky = new(0.53f, 0.79f, 0.96f);

    private readonly LitShader _single = new(instanced: false);
    private readonly LitShader _instanced = new(instanced: true);
    private readonly MeshLibrary _meshes = new();
    private readonly TextureLibrary _textures;
    private readonly List<OpaqueDraw> _opaque = [];
    private readonly List<Matrix4x4> _batch = [];
    private readonly List<(float Distance, MeshRenderer Renderer)> _transparent = [];
    private RayMaterial _singleMaterial;
    private RayMaterial _instancedMaterial;
    private bool _disposed;

    public SceneRenderer()
        : this(TexturePatterns.PaintAll())
    {
    }

    /// <summary>Uploads textures painted beforehand by <see cref="TexturePatterns.PaintAll"/>, so the painting can overlap the window's start.</summary>
    internal SceneRenderer(IReadOnlyDictionary<string, byte[]> patterns)
    {
        _textures = new TextureLibrary(patterns);
        _singleMaterial = LoadMaterialDefault();
        _singleMaterial.Shader = _single.Shader;
        _instancedMaterial = LoadMaterialDefault();
        _instancedMaterial.Shader = _instanced.Shader;
    }

    /// <summary>Mesh draw calls of the last frame (an instanced batch counts once), for frame statistics.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh renderers drawn in the last frame, after skipping those out of view.</summary>
    public int RenderersDrawn { get; private set; }

    /// <summary>
    /// Clears to the sky and draws the 3D scene of <paramref name="runtime"/> into a picture of
    /// <paramref name="width"/>×<paramref name="height"/> pixels; returns the raylib camera used (mirrored axes),
    /// for anything else drawn in the same 3D space this frame.
    /// </summary>
    public Camera3D Draw(EngineRuntime runtime, int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var main = Camera.FindMain(runtime);
        if (main is not null)
        {
            main.ScreenSize = new Vector2(width, height);
        }

        var sky = main?.backgroundColor ?? DefaultSky;
        DrawSky(sky, width, height);

        var camera = ToCamera3D(main);
        var eye = AxisMirror.Point(camera.Position);
        var volume = main?.GetViewVolume()
                     ?? new ViewVolume(eye, MathUtil.LookRotation(-eye, Vector3.UnitY), camera.FovY,
                         width / (float)Math.Max(1, height), 0.3f, 1000f);
        Rlgl.SetClipPlanes(main?.nearClip ?? 0.3, main?.farClip ?? 1000.0);
        BeginMode3D(camera);
        var registry = runtime.GetSystem<RenderRegistry>();
        SetFrameLighting(registry, camera.Position, sky);
        if (registry is not null)
        {
            DrawRenderers(registry, eye, volume);
        }

        DrawParticles(runtime.GetSystem<ParticleSimulation>(), camera);
        EndMode3D();
        return camera;
    }

    private static void DrawSky(EngineColor sky, int width, int height)
    {
        ClearBackground(ToRay(sky));
        // Deeper overhead, paler at the horizon: reads as open sky without a skybox.
        var top = new EngineColor(sky.R * 0.78f, sky.G * 0.86f, MathF.Min(1f, sky.B * 1.02f));
        var horizon = EngineColor.Lerp(sky, EngineColor.White, 0.45f);
        DrawRectangleGradientV(0, 0, width, height, ToRay(top), ToRay(horizon));
    }

    private static Camera3D ToCamera3D(Camera? main)
    {
        if (main is null)
        {
            var eye = new Vector3(0f, 10f, -12f);
            return new Camera3D(AxisMirror.Point(eye), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        }

        var t = main.Transform;
        var position = t.Position;
        return new Camera3D(AxisMirror.Point(position), AxisMirror.Point(position + t.Forward),
            AxisMirror.Point(t.Up), main.fieldOfView, CameraProjection.Perspective);
    }

    private void SetFrameLighting(RenderRegistry? registry, Vector3 viewPosition, EngineColor sky)
    {
        var direction = DefaultSunDirection;
        var sun = new Vector3(0.95f, 0.92f, 0.85f);
        if (registry is not null && registry.Lights.Count > 0)
        {
            var light = registry.Lights[0];
            direction = light.Direction;
            sun = new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity;
        }

        var ambient = registry?.AmbientColor ?? RenderSettings.DefaultAmbient;
        var ambientSky = new Vector3(ambient.R, ambient.G, ambient.B);
        // Light bounced off the ground is dimmer and warmer than the sky's.
        var ambientGround = ambientSky * new Vector3(0.62f, 0.58f, 0.52f);
        var haze = new Vector3(sky.R, sky.G, sky.B);
        foreach (var shader in (ReadOnlySpan<LitShader>)[_single, _instanced])
        {
            shader.SetFrame(AxisMirror.Point(direction), sun, ambientSky, ambientGround, viewPosition, haze, KHazeDensity);
        }
    }

    private void DrawRenderers(RenderRegistry registry, Vector3 eye, ViewVolume volume)
    {
        _opaque.Clear();
        _transparent.Clear();
        DrawCalls = 0;
        foreach (var r in registry.Renderers)
        {
            if (r is not MeshRenderer renderer)
            {
                continue;
            }

            var t = renderer.Transform;
            var scale = Vector3.Abs(t.LossyScale);
            var radius = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) * BoundingRadius(renderer.mesh);
            if (!volume.Intersects(t.Position, radius))
            {
                continue;
            }

            var material = renderer.Material;
            if (material.Transparent)
            {
                _transparent.Add((Vector3.DistanceSquared(t.Position, eye), renderer));
                continue;
            }

            var uv = new Vector4(material.MainTextureScale, material.MainTextureOffset.X, material.MainTextureOffset.Y);
            var key = new BatchKey(renderer.mesh, _textures.Get(material.MainTexture).Id, uv);
            _opaque.Add(new OpaqueDraw(key, PackColor(ModelMatrix(renderer), material.Color)));
        }

        RenderersDrawn = _opaque.Count + _transparent.Count;
        DrawOpaque();
        DrawTransparent();
    }

    /// <summary>
    /// Software GL pays for every draw call, so opaque renderers that share a mesh, a texture and its tiling are
    /// drawn as one instanced call.
    /// </summary>
    private void DrawOpaque()
    {
        _opaque.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        var albedo = &_instancedMaterial.Maps[(int)MaterialMapIndex.Albedo];
        albedo->Color = RayColor.White;
        var start = 0;
        while (start < _opaque.Count)
        {
            var key = _opaque[start].Key;
            var end = start;
            _batch.Clear();
            while (end < _opaque.Count && _opaque[end].Key.Equals(key))
            {
                _batch.Add(_opaque[end++].Transform);
            }

            albedo->Texture = _textures.ById(key.Texture);
            _instanced.SetUv(new Vector2(key.Uv.X, key.Uv.Y), new Vector2(key.Uv.Z, key.Uv.W));
            fixed (Matrix4x4* transforms = CollectionsMarshal.AsSpan(_batch))
            {
                DrawMeshInstanced(_meshes[key.Mesh], _instancedMaterial, transforms, _batch.Count);
            }

            DrawCalls++;
            start = end;
        }
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0)
        {
            return;
        }

        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        // Translucent surfaces test against the depth of the opaque ones but do not hide each other.
        Rlgl.DisableDepthMask();
        var albedo = &_singleMaterial.Maps[(int)MaterialMapIndex.Albedo];
        foreach (var (_, renderer) in _transparent)
        {
            var material = renderer.Material;
            albedo->Color = ToRay(material.Color);
            albedo->Texture = _textures.Get(material.MainTexture);
            _single.SetUv(material.MainTextureScale, material.MainTextureOffset);
            DrawMesh(_meshes[renderer.mesh], _singleMaterial, Matrix4x4.Transpose(ModelMatrix(renderer)));
            DrawCalls++;
        }

        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(ParticleSimulation? particles, Camera3D camera)
    {
        if (particles is null || particles.Effects.Count == 0)
        {
            return;
        }

        Rlgl.DisableDepthMask();
        foreach (var effect in particles.Effects)
        {
            foreach (ref readonly var p in effect.Particles)
            {
                DrawBillboard(camera, _textures.Particle, AxisMirror.Point(p.Position), p.Size, ToRay(p.Color));
            }
        }

        // Billboards are batched: flush them while the depth mask is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The mesh's own sizing, then the object's transform, mirrored into raylib's frame (row-vector order).</summary>
    private Matrix4x4 ModelMatrix(MeshRenderer renderer) =>
        _meshes.BaseOf(renderer.mesh) * AxisMirror.Matrix(renderer.Transform.LocalToWorld);

    /// <summary>Transposes for raylib and writes the opaque colour into the bottom row the instanced shader reads.</summary>
    private static Matrix4x4 PackColor(Matrix4x4 model, EngineColor color)
    {
        var m = Matrix4x4.Transpose(model);
        m.M41 = Math.Clamp(color.R, 0f, 1f);
        m.M42 = Math.Clamp(color.G, 0f, 1f);
        m.M43 = Math.Clamp(color.B, 0f, 1f);
        m.M44 = 1f;
        return m;
    }

    /// <summary>Radius of a sphere round the mesh at scale 1 (see <see cref="MeshKind"/> for the sizes).</summary>
    private static float BoundingRadius(MeshKind kind) => kind switch
    {
        MeshKind.Box => 0.87f,
        MeshKind.Sphere => 0.5f,
        MeshKind.Capsule => 1f,
        MeshKind.Cylinder => 1.12f,
        MeshKind.Plane => 7.08f,
        _ => 0.71f,
    };

    private static RayColor ToRay(EngineColor c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RayColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _textures.Dispose();
        _meshes.Dispose();
        _single.Dispose();
        _instanced.Dispose();
        // The materials only borrowed the shaders and textures: free their map tables, not those.
        MemFree(_singleMaterial.Maps);
        MemFree(_instancedMaterial.Maps);
    }

    private readonly record struct BatchKey(MeshKind Mesh, uint Texture, Vector4 Uv) : IComparable<BatchKey>
    {
        public int CompareTo(BatchKey other)
        {
            var c = Mesh.CompareTo(other.Mesh);
            if (c == 0)
            {
                c = Texture.CompareTo(other.Texture);
            }

            if (c == 0)
            {
                c = Uv.X.CompareTo(other.Uv.X);
            }

            if (c == 0)
            {
                c = Uv.Y.CompareTo(other.Uv.Y);
            }

            if (c == 0)
            {
                c = Uv.Z.CompareTo(other.Uv.Z);
            }

            return c != 0 ? c : Uv.W.CompareTo(other.Uv.W);
        }
    }

    private readonly record struct OpaqueDraw(BatchKey Key, Matrix4x4 Transform);
}
