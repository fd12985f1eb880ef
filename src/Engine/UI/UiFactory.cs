using System.Numerics;

namespace Floodrun.Engine.UI;

/// <summary>
/// Builds common UI pieces in code, with the look the desktop's sprite atlas gives them (rounded "panel"
/// sprites, white labels). Each returns its main component; place it with its <see cref="RectTransform"/>.
/// New elements fill their parent until placed.
/// </summary>
public static class UiFactory
{
    public static Canvas CreateCanvas(string name, int sortOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A canvas placed in the world under <paramref name="parent"/> (a label above a character, say).</summary>
    /// <param name="name"></param>
    /// <param name="parent"></param>
    /// <param name="size">the canvas's size in canvas units</param>
    /// <param name="worldUnitsPerPixel">world units per canvas unit</param>
    public static Canvas CreateWorldCanvas(string name, Transform parent, Vector2 size, float worldUnitsPerPixel = 0.01f)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>().sizeDelta = size;
        var canvas = obj.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.worldUnitsPerPixel = worldUnitsPerPixel;
        return canvas;
    }

    /// <summary>An empty element that fills its parent: a screen, a group, a list.</summary>
    public static RectTransform CreateElement(string name, Transform parent)
    {
        var rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        rect.Stretch();
        return rect;
    }

    public static Image CreateImage(string name, Transform parent, Color color, string? sprite = null, ImageType type = ImageType.Simple)
    {
        var image = CreateElement(name, parent).SceneObject.AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        image.type = type;
        return image;
    }

    /// <summary>A label that pointers pass through.</summary>
    public static Text CreateText(string name, Transform parent, string text, float fontSize = 28f,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var label = CreateElement(name, parent).SceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = color ?? Color.White;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A rounded button of <paramref name="color"/> with a bold centred label (its child "Label").</summary>
    public static Button CreateButton(string name, Transform parent, string label, Color color, float fontSize = 30f)
    {
        var image = CreateImage(name, parent, color, "panel", ImageType.Sliced);
        var button = image.SceneObject.AddComponent<Button>();
        var text = CreateText("Label", image.Transform, label, fontSize);
        text.fontStyle = FontStyle.Bold;
        text.RectTransform.Stretch(8);
        return button;
    }

    /// <summary>A one-line field on a light rounded box, with a hint shown while it is empty.</summary>
    public static InputField CreateInputField(string name, Transform parent, string placeholder, int characterLimit = 0, float fontSize = 30f)
    {
        var box = CreateImage(name, parent, new Color(0.93f, 0.94f, 0.97f), "panel", ImageType.Sliced);
        var text = CreateText("Text", box.Transform, "", fontSize, TextAnchor.MiddleLeft, new Color(0.12f, 0.16f, 0.27f));
        text.wrap = false;
        text.RectTransform.Stretch(16);
        var hint = CreateText("Placeholder", box.Transform, placeholder, fontSize, TextAnchor.MiddleLeft, new Color(0.5f, 0.55f, 0.65f));
        hint.RectTransform.Stretch(16);
        var field = box.SceneObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = hint;
        field.characterLimit = characterLimit;
        return field;
    }

    /// <summary>An on-screen stick of <paramref name="size"/> canvas units with its knob (child "Handle").</summary>
    public static Joystick CreateJoystick(string name, Transform parent, float size = 220f)
    {
        var stickBase = CreateImage(name, parent, Color.White, "joystick_base");
        stickBase.RectTransform.SetFixed(Vector2.Zero, new Vector2(size, size), new Vector2(40, 40));
        var knob = CreateImage("Handle", stickBase.Transform, Color.White, "joystick_knob");
        knob.raycastTarget = false;
        knob.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(size * 0.45f, size * 0.45f));
        var stick = stickBase.SceneObject.AddComponent<Joystick>();
        stick.handle = knob.RectTransform;
        return stick;
    }
}
