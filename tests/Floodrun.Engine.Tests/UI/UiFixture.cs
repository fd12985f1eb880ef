using System.Numerics;
using Floodrun.Engine.Input;
using Floodrun.Engine.UI;

namespace Floodrun.Engine.Tests.UI;

/// <summary>A runtime with a scripted touch screen of 1280×720, so canvas units are pixels.</summary>
public class UiFixture : IDisposable
{
    protected readonly EngineRuntime Runtime = new(seed: 1);
    protected readonly ScriptedInputDevice Device = new();

    protected UiFixture()
    {
        // a touch screen unless a test brings a mouse: a resting mouse would hover things
        Device.MousePresent = false;
        Runtime.GetOrAddSystem<InputSystem>().Device = Device;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }

    protected UiSystem Ui => Runtime.GetOrAddSystem<UiSystem>();

    protected void Frame() => Runtime.Step(1f / 60f);

    protected static Canvas MakeCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An element with an image, its rectangle given bottom-left corner and size in canvas pixels.</summary>
    protected static Image MakeBox(string name, Transform parent, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetFixed(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return obj.AddComponent<Image>();
    }

    /// <summary>Puts a finger down, holds it a frame, lifts it.</summary>
    protected void Tap(Vector2 at)
    {
        var f = Device.TouchDown(at);
        Frame();
        Device.TouchUp(f);
        Frame();
    }
}
