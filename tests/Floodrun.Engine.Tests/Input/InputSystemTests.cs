/*
 * Drives the input system with a scripted device and checks what keys, touches, axes, typed text
 * and the clipboard report frame by frame. Device calls such as Press or TouchDown only queue up a
 * situation; the tests read the result after a step of the runtime has passed it to the input
 * system. Down and up states, ended touches and typed text last for a single frame, so the number
 * of steps between an action and a read matters. The constructor attaches the device before any
 * test body runs.
 */
using System.Numerics;
using Floodrun.Engine.Input;
using Floodrun.Engine.Platform;

namespace Floodrun.Engine.Tests.Input;

public sealed class InputSystemTests : IDisposable
{
    private readonly EngineRuntime _runtime = new(seed: 1);
    private readonly ScriptedInputDevice _device = new();
    private readonly InputSystem _input;

    public InputSystemTests()
    {
        _input = _runtime.GetOrAddSystem<InputSystem>();
        _input.Device = _device;
    }

    public void Dispose() => _runtime.Dispose();

    private void Frame() => _runtime.Step(1f / 60f);

    /// <summary>
    /// Reads the three states of the space key together, so one tuple describes one frame.
    /// </summary>
    private (bool Down, bool Held, bool Up) Space() =>
        (_input.GetKeyDown(Key.Space), _input.GetKey(Key.Space), _input.GetKeyUp(Key.Space));

    [Fact]
    public void A_key_reads_down_for_one_frame_held_while_pressed_and_up_for_one_frame()
    {
        var seen = new List<(bool, bool, bool)>();
        _device.Press(Key.Space);
        Frame();
        seen.Add(Space());
        Frame();
        seen.Add(Space());
        _device.Release(Key.Space);
        Frame();
        seen.Add(Space());
        Frame();
        seen.Add(Space());
        // The press and the release both fall between two frames, so the next frame reports down
        // and up together while held is already false.
        _device.Tap(Key.Space);
        Frame();
        seen.Add(Space());

        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (false, false, false), (true, false, true)], seen);
    }

    [Fact]
    public void A_key_read_in_a_frame_step_matches_what_the_frame_started_with()
    {
        var reads = new List<bool>();
        // Update first runs in the next step, so replacing the list after AddComponent loses no
        // reads.
        new SceneObject("reader").AddComponent<KeyReader>().reads = reads;
        _device.Press(Key.A);
        Frame();
        Frame();
        // The key stays pressed through both frames, but only the first one counts as the press.
        // The held state read afterwards is still true.
        Assert.Equal([true, false], reads);
        Assert.True(Engine.Input.Input.GetKey(Key.A));
    }

    private sealed class KeyReader : Behaviour
    {
        public List<bool> reads = [];
        protected internal override void Update() => reads.Add(Engine.Input.Input.GetKeyDown(Key.A));
    }

    [Fact]
    public void Touch_phases_follow_a_finger_and_report_movement()
    {
        var phases = new List<(TouchPhase, Vector2, Vector2)>();
        // Appends every touch listed in the current frame. The last call finds none, which is why
        // five recorded frames give four entries.
        void Record() => phases.AddRange(_input.Touches.Select(t => (t.Phase, t.Position, t.DeltaPosition)));

        var f = _device.TouchDown(new Vector2(10, 10));
        Frame();
        Record();
        Frame();
        Record();
        _device.TouchMove(f, new Vector2(15, 30));
        Frame();
        Record();
        _device.TouchUp(f);
        Frame();
        Record();
        Frame();
        Record();

        // The move from (10, 10) to (15, 30) gives a delta of (5, 20). The delta is back to zero
        // in the frame where the finger lifts, while the position stays at the last point.
        Assert.Equal(
            [
                (TouchPhase.Began, new Vector2(10, 10), Vector2.Zero),
                (TouchPhase.Stationary, new Vector2(10, 10), Vector2.Zero),
                (TouchPhase.Moved, new Vector2(15, 30), new Vector2(5, 20)),
                (TouchPhase.Ended, new Vector2(15, 30), Vector2.Zero),
            ],
            phases);
        Assert.Equal(0, _input.TouchCount);
    }

    [Fact]
    public void The_first_finger_keeps_index_zero_while_a_second_comes_and_goes()
    {
        var first = _device.TouchDown(new Vector2(1, 1));
        Frame();
        var second = _device.TouchDown(new Vector2(2, 2));
        Frame();
        Assert.Equal([first, second], _input.Touches.Select(t => t.FingerId));
        // The lifted finger stays listed as Ended for one more frame, so the second finger moves
        // to index 0 only in the frame after that.
        _device.TouchUp(first);
        Frame();
        Assert.Equal([(first, TouchPhase.Ended), (second, TouchPhase.Stationary)], _input.Touches.Select(t => (t.FingerId, t.Phase)));
        Frame();
        Assert.Equal(second, _input.GetTouch(0).FingerId);
    }

    [Fact]
    public void Canceled_touches_end_as_canceled_once()
    {
        _device.TouchDown(new Vector2(1, 1));
        Frame();
        _device.CancelTouches();
        Frame();
        // The canceled touch is reported for one frame, just like an ended one, and is gone in the
        // next.
        Assert.Equal([TouchPhase.Canceled], _input.Touches.Select(t => t.Phase));
        Frame();
        Assert.Equal(0, _input.TouchCount);
    }

    [Fact]
    public void Axes_read_raw_keys_at_once_and_ease_the_smoothed_value()
    {
        _device.Press(Key.D);
        _device.Press(Key.UpArrow);
        _runtime.Step(0.1f);
        Assert.Equal(1f, _input.GetAxisRaw(InputSystem.KHorizontal));
        Assert.Equal(1f, _input.GetAxisRaw(InputSystem.KVertical));
        // The smoothed value rises by 3 per second, so 0.1 s gives 0.3. Another 0.3 s would bring
        // it to 1.2, but it stops at 1.
        Assert.Equal(0.3f, _input.GetAxis(InputSystem.KHorizontal), 4);
        _runtime.Step(0.3f);
        Assert.Equal(1f, _input.GetAxis(InputSystem.KHorizontal), 4);

        _device.Release(Key.D);
        _device.Press(Key.A);
        _runtime.Step(0.1f);
        // Reversing the direction restarts from zero: easing down from 1 at the same rate would
        // give 0.7, not -0.3.
        Assert.Equal(-0.3f, _input.GetAxis(InputSystem.KHorizontal), 4);
        Assert.Throws<ArgumentException>(() => _input.GetAxis("Jump"));
    }

    [Fact]
    public void Typed_text_keeps_printable_characters_backspace_and_enter()
    {
        _device.Type("hé\u0007\b\r\tx");
        Frame();
        // The bell and the tab are dropped, backspace is kept as a character, and the carriage
        // return arrives as a newline.
        Assert.Equal("hé\b\nx", _input.InputString);
        Frame();
        // Typed text belongs to one frame, so a frame without typing reads as empty.
        Assert.Equal("", _input.InputString);
    }

    [Fact]
    public void A_device_that_is_a_clipboard_becomes_the_runtime_clipboard()
    {
        var services = _runtime.GetOrAddSystem<PlatformServices>();
        // An in-memory clipboard is in place until a device that also implements IClipboard is
        // assigned, as happens below.
        Assert.IsType<MemoryClipboard>(services.Clipboard);
        var device = new ClipboardDevice();
        _input.Device = device;
        App.ClipboardText = "1234";
        Assert.Equal("1234", device.Text);
    }

    /// <summary>
    /// Implements both interfaces, which is what makes the input system offer it as the clipboard.
    /// Poll adds nothing to the frame because only the text matters here.
    /// </summary>
    private sealed class ClipboardDevice : IInputDevice, IClipboard
    {
        public string Text = "";
        public void Poll(InputFrame frame) { }
        public string GetText() => Text;
        public void SetText(string text) => Text = text;
    }
}
