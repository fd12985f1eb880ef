using System.Numerics;
using Floodrun.Engine.Input;

namespace Floodrun.Engine.UI;

/// <summary>
/// Runs the UI each frame at frame start, right after input is read: lays out the canvases, sends pointer
/// events (down, up, enter, exit, click, drag) to the behaviours under each touch and the mouse, and feeds the
/// focused <see cref="InputField"/>. Added by the first enabled <see cref="Canvas"/>. Hosts draw what
/// <see cref="Collect"/> resolves.
/// </summary>
public sealed partial class UiSystem : EngineSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<UiElement> _hitList = [];
    private readonly List<UiElement> _scratch = [];
    private int _nextRegistration;

    /// <summary>After input (−1000), before everything else that reads the frame.</summary>
    public override int Order => -900;

    /// <summary>Enabled root canvases of <paramref name="mode"/>, in draw order (sort order, then first enabled first).</summary>
    public IReadOnlyList<Canvas> GetCanvases(CanvasRenderMode mode)
    {
        SortCanvases(mode);
        return _sorted.ToArray();
    }

    private void SortCanvases(CanvasRenderMode mode)
    {
        _sorted.Clear();
        foreach (var c in _canvases)
        {
            if (c.renderMode == mode && c.IsRootCanvas)
            {
                _sorted.Add(c);
            }
        }

        _sorted.Sort(ByDrawOrder);
    }

    private static readonly Comparison<Canvas> ByDrawOrder = static (a, b) => a.sortOrder != b.sortOrder
        ? a.sortOrder.CompareTo(b.sortOrder)
        : a.RegistrationIndex.CompareTo(b.RegistrationIndex);

    internal void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
        {
            return;
        }

        canvas.RegistrationIndex = _nextRegistration++;
        _canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>
    /// Lays out <paramref name="canvas"/> for a window of <paramref name="screenSize"/> pixels and appends its
    /// visible elements to <paramref name="output"/> in draw order. Applies layout groups and records every
    /// element's <see cref="RectTransform.ScreenRect"/>.
    /// </summary>
    public static void Collect(Canvas canvas, Vector2 screenSize, List<UiElement> output)
    {
        Rect root;
        Vector2 scale;
        if (canvas.renderMode == CanvasRenderMode.WorldSpace)
        {
            var rt = canvas.GetComponent<RectTransform>();
            var size = rt?.sizeDelta ?? Vector2.Zero;
            var pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
            root = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            scale = Vector2.One;
        }
        else
        {
            var factor = canvas.ScaleFactorFor(screenSize);
            root = new Rect(0, 0, screenSize.X / factor, screenSize.Y / factor);
            scale = new Vector2(factor);
        }

        Visit(canvas.Transform, root, Vector2.Zero, scale, new Inherited(1f, true, true, null), isRoot: true, output);
    }

    /// <summary>Whether every canvas group on and above <paramref name="obj"/> lets its controls be used.</summary>
    public static bool GroupsAllowInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { interactable: false })
                {
                    return false;
                }
            }
        }

        return true;
    }

    protected internal override void OnFrameStart()
    {
        var input = Runtime.GetOrAddSystem<InputSystem>();
        _hitList.Clear();
        SortCanvases(CanvasRenderMode.ScreenSpaceOverlay);
        foreach (var canvas in _sorted)
        {
            Collect(canvas, input.ScreenSize, _hitList);
        }

        DispatchPointers(input);
        if (FocusedField is { } field)
        {
            if (field.IsDestroyed || !field.IsInteractable())
            {
                Focus(null);
            }
            else
            {
                field.ProcessKeys(input, this);
            }
        }
    }

    protected internal override void OnLateUpdate()
    {
        // children added or reordered during the frame take their places before the frame is drawn
        var size = Runtime.GetOrAddSystem<InputSystem>().ScreenSize;
        SortCanvases(CanvasRenderMode.ScreenSpaceOverlay);
        foreach (var canvas in _sorted)
        {
            _scratch.Clear();
            Collect(canvas, size, _scratch);
        }
    }

    private readonly record struct Inherited(float Alpha, bool Blocks, bool Interactable, Rect? Clip);

    private static void Visit(Transform t, Rect parent, Vector2 offset, Vector2 scale, Inherited inherited, bool isRoot, List<UiElement> output)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf)
        {
            return;
        }

        RectTransform? rt = null;
        CanvasGroup? group = null;
        Graphic? graphic = null;
        VerticalLayoutGroup? layout = null;
        var mask = false;
        // indexed loops: these lists are interfaces, and a foreach over them allocates per object per frame
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform r:
                    rt = r;
                    break;
                case CanvasGroup g:
                    group = g;
                    break;
                case Graphic gr when graphic is null && gr.Enabled && !gr.IsDestroyed:
                    graphic = gr;
                    break;
                case VerticalLayoutGroup l when l.Enabled:
                    layout = l;
                    break;
                case RectMask m when m.Enabled:
                    mask = true;
                    break;
            }
        }

        var local = parent;
        if (!isRoot)
        {
            if (layout is { fitHeightToContent: true } && rt is not null)
            {
                rt.sizeDelta = rt.sizeDelta with { Y = layout.PreferredHeight() };
            }

            if (rt is not null)
            {
                local = rt.CalculateRect(parent);
            }

            var s = new Vector2(t.LocalScale.X, t.LocalScale.Y);
            if (s != Vector2.One)
            {
                // scale about the pivot: screen = offset + scale * (pivot + s * (p - pivot))
                var pivot = local.Min + local.Size * (rt?.pivot ?? new Vector2(0.5f, 0.5f));
                offset += scale * pivot * (Vector2.One - s);
                scale *= s;
            }
        }

        var a = offset + scale * local.Min;
        var b = offset + scale * local.Max;
        var screen = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        if (group is not null)
        {
            inherited = inherited with
            {
                Alpha = inherited.Alpha * Math.Clamp(group.alpha, 0f, 1f),
                Blocks = inherited.Blocks && group.blocksRaycasts,
                Interactable = inherited.Interactable && group.interactable,
            };
        }

        rt?.SetResolved(local, screen);
        output.Add(new UiElement(obj, graphic, screen, MathF.Abs(scale.Y), inherited.Alpha, inherited.Blocks, inherited.Interactable, inherited.Clip));
        if (mask)
        {
            inherited = inherited with { Clip = inherited.Clip?.Intersect(screen) ?? screen };
        }

        layout?.Arrange(local);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], local, offset, scale, inherited, isRoot: false, output);
        }
    }
}
