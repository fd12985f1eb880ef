using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = Floodrun.Engine.UI.Image;

namespace Floodrun.Desktop.UI;

/// <summary>
/// Draws the engine's canvases with raylib, inside the host's BeginDrawing/EndDrawing. Each frame, after the 3D
/// pass: <see cref="DrawWorldSpace"/> (labels in the world, facing the camera) and then <see cref="DrawScreen"/>
/// (every screen-space canvas by sort order, each in tree order). Create it after the window is open; every call
/// must come from the window's thread.
/// </summary>
public sealed partial class UiRenderer : IDisposable
{
    // labels drawn smaller than this many pixels cannot be read and are skipped
    private const float KMinTextPixels = 5f;

    // sprites not drawn yet go up a few a frame, so the menus find them on the GPU without one slow frame
    private const int KSpriteUploadsPerFrame = 3;

    private readonly FontCache _fonts = new();
    private readonly List<UiElement> _elements = [];
    private readonly List<(Canvas Canvas, float Depth, Vector2 Origin, float PixelsPerUnit)> _visible = [];
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, TextLayout> _layouts = [];
    private Rect? _scissor;
    private int _screenHeight;

    public UiRenderer()
        : this(SpriteAtlas.Paint())
    {
    }

    /// <summary>Uploads sprites already painted (see <see cref="SpriteAtlas.Paint"/>), so the painting can overlap the window's start.</summary>
    internal UiRenderer(IEnumerable<PaintedSprite> sprites) => Sprites = new SpriteAtlas(sprites);

    /// <summary>The sprites images can name.</summary>
    public SpriteAtlas Sprites { get; }

    /// <summary>Draws every world-space canvas of <paramref name="runtime"/> as seen by <paramref name="camera"/>, farthest first.</summary>
    public void DrawWorldSpace(EngineRuntime runtime, Camera3D camera)
    {
        if (runtime.GetSystem<UiSystem>() is not { } ui)
        {
            return;
        }

        var width = GetScreenWidth();
        var height = GetScreenHeight();
        _screenHeight = height;
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        var visible = _visible;
        visible.Clear();
        foreach (var canvas in ui.GetCanvases(CanvasRenderMode.WorldSpace))
        {
            var world = RaylibSpace.ToRaylib(canvas.Transform.Position);
            var depth = Vector3.Dot(world - camera.Position, forward);
            // behind the camera (or at its eye) a label would project mirrored
            if (depth <= 0.05f)
            {
                continue;
            }

            var origin = GetWorldToScreenEx(world, camera, width, height);
            var perUnit = camera.Projection == CameraProjection.Orthographic
                ? height / camera.FovY
                : height * 0.5f / (MathF.Tan(camera.FovY * MathF.PI / 360f) * depth);
            var size = canvas.worldUnitsPerPixel * canvas.Transform.LossyScale.Y * perUnit;
            visible.Add((canvas, depth, origin, size));
        }

        visible.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var (canvas, _, origin, k) in visible)
        {
            _elements.Clear();
            UiSystem.Collect(canvas, new Vector2(width, height), _elements);
            foreach (var e in _elements)
            {
                var r = e.Rect;
                var box = new Rectangle(origin.X + r.X * k, origin.Y - r.YMax * k, r.Width * k, r.Height * k);
                DrawElement(runtime, e, box, e.Scale * k);
            }
        }
    }

    /// <summary>Draws every screen-space canvas for a window of <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    public void DrawScreen(EngineRuntime runtime, int width, int height)
    {
        _fonts.BeginFrame();
        Sprites.UploadSome(KSpriteUploadsPerFrame);
        if (runtime.GetSystem<UiSystem>() is not { } ui)
        {
            return;
        }

        _screenHeight = height;
        foreach (var canvas in ui.GetCanvases(CanvasRenderMode.ScreenSpaceOverlay))
        {
            _elements.Clear();
            UiSystem.Collect(canvas, new Vector2(width, height), _elements);
            foreach (var e in _elements)
            {
                SetClip(e.Clip);
                DrawElement(runtime, e, ToScreen(e.Rect), e.Scale);
            }

            SetClip(null);
        }
    }

    public void Dispose()
    {
        _fonts.Dispose();
        Sprites.Dispose();
    }

    private Rectangle ToScreen(Rect r) => new(r.X, _screenHeight - r.YMax, r.Width, r.Height);

    private void DrawElement(EngineRuntime runtime, UiElement e, Rectangle box, float scale)
    {
        if (e.Alpha <= 0.002f)
        {
            return;
        }

        switch (e.Graphic)
        {
            case Image image:
                DrawImage(image, box, scale, e.Alpha);
                break;
            case Text text:
                DrawText(runtime, text, box, scale, e.Alpha);
                break;
        }
    }

    private void SetClip(Rect? clip)
    {
        if (clip == _scissor)
        {
            return;
        }

        if (_scissor is not null)
        {
            EndScissorMode();
        }

        _scissor = clip;
        if (clip is { } c)
        {
            var r = ToScreen(c);
            BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }
}
