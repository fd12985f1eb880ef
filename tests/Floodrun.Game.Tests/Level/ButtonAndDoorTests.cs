/*
 * Tests level buttons and doors with three clients in one LevelWorld built from
 * MechanismLevel.Json. A press made on one client travels as a remote call, and each client's own
 * button then reports to its door and to an EventProbe, which records the calls. Tests act through
 * _world.On, step time so that messages and movement arrive, and then compare the copies on all
 * clients. The door tests call a single door directly and need no messages.
 */
using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Animation;
using Floodrun.Engine.Physics;
using Floodrun.Engine.Rendering;
using Floodrun.Game.Level;
using GameButton = Floodrun.Game.Level.Button;

namespace Floodrun.Game.Tests.Level;

public sealed class ButtonAndDoorTests : IDisposable
{
    /// <summary>
    /// Client 0 is the master client, which the reset test depends on.
    /// </summary>
    private readonly LevelWorld _world = new(MechanismLevel.Json, clients: 3);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Holds one copy per client, in client order, so ButtonA[1] is the button as client 1 has it.
    /// </summary>
    private List<GameButton> ButtonA => _world.All<GameButton>("Button A");
    private List<Door> Doors => _world.All<Door>("Two Button Door");
    private List<EventProbe> Probes => _world.All<EventProbe>("Probe");

    [Fact]
    public void A_button_starts_released_with_its_top_at_the_top_height_and_the_off_colour()
    {
        var top = _world.Get<MeshRenderer>(0, "Button A/Top");

        Assert.False(ButtonA[0].Pressed);
        Assert.Equal(new Vector3(0f, 0.2f, 0f), top.Transform.LocalPosition);
        Assert.Equal(Color.Red, top.Material.Color);
    }

    [Fact]
    public void A_press_on_one_client_presses_the_button_on_every_client_once()
    {
        _world.On(1, () => ButtonA[1].PressButton());
        _world.Seconds(0.5f);

        Assert.All(ButtonA, b => Assert.True(b.Pressed));
        // A single "A" shows that the client that pressed did not report twice, once locally and
        // once for its own message.
        Assert.All(Probes, p => Assert.Equal(["A"], p.Calls));
        Assert.All(Doors, d => Assert.Equal(1, d.ButtonsPressed));
        for (var i = 0; i < _world.Count; i++)
        {
            var top = _world.Get<MeshRenderer>(i, "Button A/Top");
            Assert.Equal(Color.Green, top.Material.Color);
            // the routine writes its last step just short of the pressed height and stops there
            Assert.InRange(top.Transform.LocalPosition.Y, 0.05f, 0.05f + 0.15f / 15f + 1e-4f);
        }
    }

    [Fact]
    public void Presses_sent_by_two_clients_at_once_count_once_so_one_button_never_opens_a_two_button_door()
    {
        _world.On(0, () => ButtonA[0].PressButton());
        // No time passes between the two presses, so client 2 sends its own before it can learn of
        // client 0's.
        _world.On(2, () => ButtonA[2].PressButton());
        _world.Seconds(0.5f);

        Assert.All(Probes, p => Assert.Equal(["A"], p.Calls));
        // The door needs two reports. If both messages counted, it would stand at 2 and be open.
        Assert.All(Doors, d => Assert.Equal((1, false), (d.ButtonsPressed, d.IsOpen)));
    }

    [Fact]
    public void Pressing_a_pressed_button_sends_nothing()
    {
        _world.On(0, () => ButtonA[0].PressButton());
        // Lets the first press reach all clients, so that client 2 already sees the button as
        // pressed and the listener below misses the first call.
        _world.Seconds(0.2f);
        var calls = new List<string>();
        // Listens on a client that does not press, so whatever client 2 sent to the others would
        // show up here.
        _world.Client(1).RemoteCallReceived += call => calls.Add(call.Method);

        _world.On(2, () => ButtonA[2].PressButton());
        _world.Seconds(0.2f);

        Assert.Empty(calls);
    }

    [Fact]
    public void Only_the_master_client_may_reset_a_button()
    {
        _world.On(0, () => ButtonA[0].PressButton());
        _world.Seconds(0.3f);

        // Sends the reset call directly from a client that is not the master; it is refused with a
        // warning and the buttons stay pressed.
        _world.On(1, () => ButtonA[1].Rpc(nameof(GameButton.RpcButtonReset), Net.Protocol.RpcTarget.All));
        _world.Seconds(0.2f);
        Assert.Contains(_world.Log.TakeWarnings(), w => w.Contains("RpcButtonReset") && w.Contains("master client"));
        Assert.All(ButtonA, b => Assert.True(b.Pressed));

        _world.On(0, () => ButtonA[0].Rpc(nameof(GameButton.RpcButtonReset), Net.Protocol.RpcTarget.All));
        _world.Seconds(0.5f);
        Assert.All(ButtonA, b => Assert.False(b.Pressed));
        // As with pressing, the top need not land exactly on its end height, so the range reaches
        // 0.02 below 0.2.
        Assert.InRange(_world.Get<MeshRenderer>(2, "Button A/Top").Transform.LocalPosition.Y, 0.18f, 0.2f);
    }

    [Fact]
    public void A_two_button_door_opens_on_the_second_report_and_counts_on()
    {
        var door = Doors[0];
        var anim = _world.Get<Animator>(0, "Two Button Door");
        var panel = _world.Get<BoxCollider>(0, "Two Button Door/Panel");

        door.AddButtonsPressed();
        // The first report only counts: the door stays shut and its panel still blocks. The
        // second, below, opens it, switches the collider off and sets the animator's Open.
        Assert.Equal((1, false, true, false), (anim.GetInteger("ButtonsPressed"), door.IsOpen, panel.Enabled, anim.GetBool("Open")));

        door.AddButtonsPressed();
        Assert.Equal((2, true, false, true), (anim.GetInteger("ButtonsPressed"), door.IsOpen, panel.Enabled, anim.GetBool("Open")));

        door.AddButtonsPressed();
        // Further reports raise the count but leave an open door as it is.
        Assert.Equal((3, true, false, true), (anim.GetInteger("ButtonsPressed"), door.IsOpen, panel.Enabled, anim.GetBool("Open")));
    }

    [Fact]
    public void Both_buttons_open_the_door_on_every_client_and_its_panel_slides_away()
    {
        _world.On(1, () => ButtonA[1].PressButton());
        // The two reports come from different buttons and different clients, and each client's
        // door has to count both.
        _world.On(2, () => _world.Get<GameButton>(2, "Button B").PressButton());
        _world.Seconds(1.5f);

        Assert.All(Doors, d => Assert.True(d.IsOpen));
        for (var i = 0; i < _world.Count; i++)
        {
            // The panel's slide ends near -3; the range accepts one that is within 0.1 of it.
            Assert.InRange(_world.Get<BoxCollider>(i, "Two Button Door/Panel").Transform.LocalPosition.Y, -3f, -2.9f);
        }
    }

    [Fact]
    public void Setting_a_door_to_the_state_it_is_in_touches_neither_collider_nor_animator()
    {
        var door = Doors[0];
        var anim = _world.Get<Animator>(0, "Two Button Door");
        var panel = _world.Get<BoxCollider>(0, "Two Button Door/Panel");

        // marks on the collider and animator show whether the door wrote them
        panel.Enabled = false;
        // The door starts closed, with collider on and Open false, so these marks are the opposite
        // of what a real Close would write.
        anim.SetBool("Open", true);
        door.Close();
        Assert.Equal((false, true), (panel.Enabled, anim.GetBool("Open")));

        door.Open();
        // The door is now open, so the marks are turned round: a repeated Open would switch the
        // collider off and set Open to true again.
        panel.Enabled = true;
        anim.SetBool("Open", false);
        door.Open();
        door.SetOpen(true);
        Assert.Equal((true, false), (panel.Enabled, anim.GetBool("Open")));

        door.Close();
        Assert.Equal((false, true, false), (door.IsOpen, panel.Enabled, anim.GetBool("Open")));
    }

    [Fact]
    public void A_door_closed_after_reaching_its_count_opens_again_on_the_next_report()
    {
        var door = Doors[0];
        door.AddButtonsPressed();
        door.AddButtonsPressed();
        door.Close();

        // Closing keeps the count at 2, so this report makes it 3. The door has to open at two or
        // more; a test for exactly two would leave it shut.
        door.AddButtonsPressed();

        Assert.True(door.IsOpen);
    }
}
