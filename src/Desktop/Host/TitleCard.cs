/*
 * Draws a small animated 3D scene and a title with raylib, using one cube mesh, one sphere mesh
 * and two font sizes. The constructor compiles the shader and uploads models and fonts, so the
 * window and its GL context must exist first and must still exist at Dispose. Draw paints sky,
 * island and text in that order, each over the last. All motion is computed from the runtime's
 * unscaled time, so no animation state is kept between frames.
 */
using System.Numerics;
using Floodrun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace Floodrun.Desktop.Host;

/// <summary>
/// The stand-in the host shows while the game's content has no start-up scene: a little island
/// course with players on it, water rising and falling around it, and the title.
/// </summary>
internal sealed class TitleCard : ISceneView
{
    public static readonly Color Sky = new(150, 214, 255, 255);
    /// <summary>
    /// Alpha 170 of 255 makes the water about two thirds opaque.
    /// </summary>
    public static readonly Color Water = new(40, 140, 235, 170);
    public static readonly Color Title = new(255, 255, 255, 255);

    private static readonly Color SkyLow = new(222, 244, 255, 255);
    private static readonly Color Sand = new(246, 214, 140, 255);
    private static readonly Color Grass = new(120, 206, 96, 255);
    private static readonly Color Rock = new(170, 176, 190, 255);
    private static readonly Color TitleShadow = new(20, 70, 140, 200);

    private static readonly Color[] Teams =
    [
        new(255, 92, 92, 255), new(255, 184, 40, 255), new(70, 200, 120, 255), new(180, 110, 255, 255),
    ];

    /// <summary>
    /// raylib fills mvp and matNormal by name. The normal is extended with w = 0 so that
    /// translation does not affect it.
    /// </summary>
    private const string LitVs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matNormal;
        out vec3 n; out vec4 c;
        void main() { n = (matNormal * vec4(vertexNormal, 0.0)).xyz; c = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// A face turned away from the light keeps 55% of its colour and one facing it squarely gets
    /// 100%. colDiffuse carries the tint given to each draw call.
    /// </summary>
    private const string LitFs = """
        #version 330
        in vec3 n; in vec4 c; uniform vec4 colDiffuse; uniform vec3 lightDir; out vec4 o;
        void main() { float d = max(dot(normalize(n), -lightDir), 0.0); o = vec4(c.rgb * colDiffuse.rgb * (0.55 + 0.45 * d), c.a * colDiffuse.a); }
        """;

    private readonly Shader _lit;
    private readonly Model _box;
    private readonly Model _ball;
    private readonly Font _titleFont;
    private readonly Font _textFont;
    /// <summary>
    /// False when both fonts are raylib's shared default, which Dispose must leave loaded.
    /// </summary>
    private readonly bool _ownsFonts;

    public TitleCard()
    {
        _lit = LoadShaderFromMemory(LitVs, LitFs);
        // The light never changes, so it is set once; it is normalised because the shader's dot
        // product expects unit length.
        SetShaderValue(_lit, GetShaderLocation(_lit, "lightDir"),
            Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f)), ShaderUniformDataType.Vec3);
        // With a cube of side 1 and a sphere of diameter 1, the scale passed to a draw is the size
        // in world units.
        _box = LoadModelFromMesh(GenMeshCube(1, 1, 1));
        _ball = LoadModelFromMesh(GenMeshSphere(0.5f, 12, 12));
        unsafe
        {
            _box.Materials[0].Shader = _lit;
            _ball.Materials[0].Shader = _lit;
        }

        var bold = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans-Bold.ttf");
        if (File.Exists(bold))
        {
            // Each font is rasterised at the size it is drawn at, 112 and 30, so glyphs are not
            // rescaled.
            _titleFont = LoadFontEx(bold, 112, null, 0);
            _textFont = LoadFontEx(bold, 30, null, 0);
            SetTextureFilter(_titleFont.Texture, TextureFilter.Bilinear);
            SetTextureFilter(_textFont.Texture, TextureFilter.Bilinear);
            _ownsFonts = true;
        }
        else
        {
            Log.Warning("Font {0} is missing: the title uses raylib's built-in font", bold);
            _titleFont = _textFont = GetFontDefault();
        }
    }

    public Camera3D Draw(EngineRuntime runtime, int width, int height)
    {
        var t = runtime.Time.UnscaledTime;
        // At 0.12 radians per second the camera circles the island in about 52 seconds.
        var orbit = (float)(t * 0.12);
        var camera = new Camera3D(
            new Vector3(MathF.Sin(orbit) * 18, 11, MathF.Cos(orbit) * 18), new Vector3(0, 1.5f, 0),
            Vector3.UnitY, 45f, CameraProjection.Perspective);

        ClearBackground(Sky);
        DrawRectangleGradientV(0, 0, width, height, Sky, SkyLow);
        BeginMode3D(camera);
        DrawIsland(t);
        EndMode3D();
        DrawTitle(width, height, t);
        return camera;
    }

    public void Dispose()
    {
        UnloadModel(_box);
        UnloadModel(_ball);
        // Unloading a model leaves its material's shader alone, so the shader both models share is
        // released once, here.
        UnloadShader(_lit);
        if (_ownsFonts)
        {
            UnloadFont(_titleFont);
            UnloadFont(_textFont);
        }
    }

    private void DrawIsland(double t)
    {
        // The sand's top lies at y = 0 and the grass fills 0 to 0.8, the height the steps below
        // stand on.
        DrawModelEx(_box, new Vector3(0, -0.5f, 0), Vector3.UnitY, 0, new Vector3(14, 1, 14), Sand);
        DrawModelEx(_box, new Vector3(0, 0.4f, 0), Vector3.UnitY, 0, new Vector3(10, 0.8f, 10), Grass);
        // a staircase of rooms climbing to the goal
        for (var i = 0; i < 5; i++)
        {
            // Centring each step at 0.8 + h / 2 puts its base on the grass: the first top is at
            // 1.6 and the fifth, with h = 3.6, at 4.4.
            var h = 0.8f + i * 0.7f;
            DrawModelEx(_box, new Vector3(-4 + i * 2, 0.8f + h / 2, -2 + i * 0.6f), Vector3.UnitY, 0,
                new Vector3(1.8f, h, 1.8f), i % 2 == 0 ? Rock : Sand);
        }

        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.Tau / 8;
            // The absolute sine gives bounces from 0 to 0.4, and adding i staggers the players so
            // they do not jump together.
            var hop = MathF.Abs(MathF.Sin((float)t * 3 + i)) * 0.4f;
            var at = new Vector3(MathF.Cos(angle) * 3.2f, 1.3f + hop, MathF.Sin(angle) * 3.2f + 1.5f);
            var team = Teams[i % Teams.Length];
            // raylib takes degrees, so 57.3 converts the angle from radians.
            DrawModelEx(_box, at, Vector3.UnitY, angle * 57.3f, new Vector3(0.6f, 0.9f, 0.6f), team);
            DrawModel(_ball, at + new Vector3(0, 0.75f, 0), 0.7f, team);
        }

        // water goes last so everything under it shows through
        var level = 0.2f + 0.35f * MathF.Sin((float)t * 0.8f);
        // The level swings between -0.15 and 0.55, so it uncovers and floods the sand's top at 0
        // but stays below the grass top at 0.8.
        DrawPlane(new Vector3(0, level, 0), new Vector2(80, 80), Water);
    }

    private void DrawTitle(int width, int height, double t)
    {
        const string title = "FLOODRUN";
        const string subtitle = "the water is rising";
        // Size and spacing here must match the draw calls below, or the text is no longer centred.
        var titleSize = MeasureTextEx(_titleFont, title, 112, 4);
        var at = new Vector2((width - titleSize.X) / 2, height * 0.12f);
        // The shadow is drawn first so the title covers all but its offset edge.
        DrawTextEx(_titleFont, title, at + new Vector2(5, 6), 112, 4, TitleShadow);
        DrawTextEx(_titleFont, title, at, 112, 4, Title);

        var subSize = MeasureTextEx(_textFont, subtitle, 30, 1);
        // Moves the subtitle up and down by at most 3 pixels.
        var bob = MathF.Sin((float)t * 2) * 3;
        DrawTextEx(_textFont, subtitle, new Vector2((width - subSize.X) / 2, at.Y + titleSize.Y + 8 + bob), 30, 1, TitleShadow);
    }
}
