/*
 * Builds a small menu with the factory helpers and plays through it: focus the field, type, then
 * press the button that reads it.
 */
using System.Numerics;
using Floodrun.Engine.UI;

namespace Floodrun.Engine.Tests.UI;

public sealed class UiFactoryTests : UiFixture
{
    [Fact]
    public void Built_pieces_work_together_with_labels_letting_taps_through()
    {
        var canvas = UiFactory.CreateCanvas("Menu");
        var join = UiFactory.CreateButton("Join", canvas.Transform, "Join", Color.Blue);
        join.GetComponent<RectTransform>()!.SetFixed(Vector2.Zero, new Vector2(200, 80), new Vector2(0, 0));
        var code = UiFactory.CreateInputField("Code", canvas.Transform, "Room code", characterLimit: 4);
        code.GetComponent<RectTransform>()!.SetFixed(Vector2.Zero, new Vector2(300, 60), new Vector2(0, 200));
        var joined = new List<string>();
        join.onClick.AddListener(() => joined.Add(code.Text));

        Tap(new Vector2(150, 230));
        // Six characters against a limit of four, so the last two are dropped.
        Device.Type("123456");
        Frame();
        // Lands mid-button, where the press must get past the label, and takes focus from the
        // field.
        Tap(new Vector2(100, 40));

        Assert.Equal(["1234"], joined);
        Assert.False(code.IsFocused);
        Assert.False(code.placeholder!.Enabled);
    }
}
