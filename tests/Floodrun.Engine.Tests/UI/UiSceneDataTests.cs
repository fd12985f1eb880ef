/*
 * Proves that a screen described purely in JSON behaves like one built in code. The test writes a
 * scene into a content folder, loads it through a runtime reading that folder, and then steps
 * frames while a scripted finger presses a button and a joystick. It stands apart from the shared
 * fixture because its runtime has to be given the content when it is constructed.
 */
using System.Numerics;
using Floodrun.Engine.Content;
using Floodrun.Engine.Input;
using Floodrun.Engine.UI;

namespace Floodrun.Engine.Tests.UI;

public sealed class UiSceneDataTests : IDisposable
{
    private readonly ContentFolder _folder = new();
    private readonly EngineRuntime _runtime;
    private readonly ScriptedInputDevice _device = new() { MousePresent = false };

    public UiSceneDataTests()
    {
        // The content source must exist before the runtime, which takes it as a constructor
        // argument.
        var content = new JsonContent(_folder.Root).AddComponents(typeof(UiSceneDataTests).Assembly);
        _runtime = new EngineRuntime(content, seed: 1);
        _runtime.GetOrAddSystem<InputSystem>().Device = _device;
    }

    public void Dispose()
    {
        // The runtime goes first, since its content is rooted in the folder.
        _runtime.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_screen_written_as_data_lays_out_and_answers_taps()
    {
        // Both references point at objects written further down: the button's target is the later
        // Title, and the joystick's handle, marked with @, is its own child Knob. They can
        // therefore be resolved only once those objects exist.
        _folder.Scene("Menu", """
            { "objects": [
              { "name": "Canvas", "components": [ { "type": "Canvas", "fields": { "sortOrder": 2 } } ], "children": [
                { "name": "Screen", "components": [
                    { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
                    { "type": "CanvasGroup", "fields": { "alpha": 0.5 } } ],
                  "children": [
                    { "name": "Play", "components": [
                        { "type": "RectTransform", "fields": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0],
                                                              "anchoredPosition": [0, 40], "sizeDelta": [240, 80] } },
                        { "type": "Image", "fields": { "color": "#2E86FF", "sprite": "panel", "type": "Sliced" } },
                        { "type": "Button", "fields": { "onClick": [
                            { "target": "Canvas/Screen/Title", "component": "SceneObject", "method": "SetActive", "argument": false } ] } } ],
                      "children": [
                        { "name": "Label", "components": [
                            { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
                            { "type": "Text", "fields": { "text": "<color=#FFFFFF>Play</color>", "fontSize": 36, "alignment": "MiddleCenter", "raycastTarget": false } } ] } ] },
                    { "name": "Title", "components": [ { "type": "Text", "fields": { "text": "Floodrun", "raycastTarget": false } } ] },
                    { "name": "Stick", "components": [
                        { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [200, 200] } },
                        { "type": "Image", "fields": { "sprite": "joystick_base" } },
                        { "type": "Joystick", "fields": { "handle": "@Canvas/Screen/Stick/Knob", "deadZone": 0.05 } } ],
                      "children": [ { "name": "Knob", "components": [ { "type": "RectTransform" }, { "type": "Image", "fields": { "raycastTarget": false } } ] } ] } ] } ] } ] }
            """);
        Assert.True(_runtime.LoadSceneNow("Menu"));
        _runtime.Step(1f / 60f);

        var play = _runtime.Find("Canvas/Screen/Play")!.GetComponent<RectTransform>()!;
        // Anchor and pivot are both at the bottom centre, so on a 1280 by 720 screen x is 640 -
        // 240 / 2 = 520 and y is the offset of 40.
        Assert.Equal(new Rect(520, 40, 240, 80), play.ScreenRect);
        // The middle of Play, under its stretched label, which is not a raycast target. The
        // group's alpha of 0.5 does not stop the press.
        var finger = _device.TouchDown(new Vector2(640, 80));
        _runtime.Step(1f / 60f);
        _device.TouchUp(finger);
        _runtime.Step(1f / 60f);
        // The click ran SetActive(false) on Title, and looking up an inactive object by path gives
        // null.
        Assert.Null(_runtime.Find("Canvas/Screen/Title"));

        // The stick's centre is (100, 100) and its reach 100, so this press is 50 to the right and
        // gives 0.5, well past the 0.05 dead zone. The press alone moves the knob; no drag is
        // needed.
        finger = _device.TouchDown(new Vector2(150, 100));
        _runtime.Step(1f / 60f);
        var stick = _runtime.FindObjectOfType<Joystick>()!;
        Assert.Equal(new Vector2(0.5f, 0f), stick.Direction);
        Assert.Equal(new Vector2(50, 0), _runtime.Find("Canvas/Screen/Stick/Knob")!.GetComponent<RectTransform>()!.anchoredPosition);
        _device.TouchUp(finger);
    }
}
