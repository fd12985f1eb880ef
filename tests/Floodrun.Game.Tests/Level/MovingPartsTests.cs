/*
 * Each test acts as one of three simulated clients through _world.On(index, action), lets remote
 * calls and motion play out with _world.Seconds, and then asserts on the copies that the clients
 * hold. The lists from _world.All are read with the client number as index, so OnceTriggers[2]
 * goes with On(2, ...). Platform tests watch the copy on client 0, while trigger tests compare all
 * copies through their probes and props. xUnit builds a new instance for each test, so no platform
 * position, count or used trigger carries over.
 */
using System.Numerics;
using Floodrun.Engine.Animation;
using Floodrun.Game.Level;
using Floodrun.Game.Matchmaking;

namespace Floodrun.Game.Tests.Level;

/// <summary>Moving platforms, animation triggers and network triggers, seen from three clients in one room.</summary>
public sealed class MovingPartsTests : IDisposable
{
    private readonly LevelWorld _world = new(MechanismLevel.Json, clients: 3);

    public void Dispose() => _world.Dispose();

    private MoveablePlatform Platform => _world.Get<MoveablePlatform>(0, "Platform");
    private List<NetworkTrigger> OnceTriggers => _world.All<NetworkTrigger>("Trigger Once");
    private List<AnimationTrigger> Props => _world.All<AnimationTrigger>("Prop");
    private List<EventProbe> Probes => _world.All<EventProbe>("Probe");

    [Fact]
    public void The_first_move_jumps_to_the_on_point_and_travels_to_the_off_point_then_the_next_goes_back()
    {
        // Move puts the platform on the on point within the call itself, so height 5 can be
        // checked before any time is simulated.
        _world.On(0, Platform.Move);
        Assert.Equal(new Vector3(0, 5, 0), Platform.Transform.Position);

        // Half a second brings the platform about halfway from 5 to 1, near 3, and the range
        // allows 0.2 either side. The next 0.6 s takes it past the end of the travel, so an exact
        // position can be expected.
        _world.Seconds(0.5f);
        Assert.InRange(Platform.Transform.Position.Y, 2.8f, 3.2f);
        _world.Seconds(0.6f);
        Assert.Equal(new Vector3(0, 1, 0), Platform.Transform.Position);

        _world.On(0, Platform.Move);
        _world.Seconds(1.1f);
        Assert.Equal(new Vector3(0, 5, 0), Platform.Transform.Position);
    }

    [Fact]
    public void Two_moves_close_together_end_at_the_second_moves_target()
    {
        _world.On(0, Platform.Move);
        // The platform is still on its way to height 1 here, so the second move starts between the
        // two points. An exact 5 at the end shows that the first travel no longer pulls on it.
        _world.Seconds(0.2f);
        _world.On(0, Platform.Move);
        _world.Seconds(1.5f);

        Assert.Equal(new Vector3(0, 5, 0), Platform.Transform.Position);
    }

    [Fact]
    public void A_move_of_no_duration_jumps_to_its_target()
    {
        Platform.moveDuration = 0f;

        _world.On(0, Platform.Move);

        Assert.Equal(new Vector3(0, 1, 0), Platform.Transform.Position);
    }

    /// <summary>
    /// The first row sets two flags and expects only the trigger to change, which fixes the order
    /// of precedence. The setInt rows pin rounding toward zero: -2.7 gives -2, where rounding down
    /// would give -3.
    /// </summary>
    public static TheoryData<string, float, string, float> Modes => new()
    {
        // mode flags set, number value → parameter that changes and its value
        { "setTrigger setBool", 0f, "Go", 1f },
        { "setBool", 0f, "Up", 1f },
        { "setInt", 2.7f, "Level", 2f },
        { "setInt", -2.7f, "Level", -2f },
        { "setFloat", 2.7f, "Speed", 2.7f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void An_animation_trigger_sets_the_parameter_of_its_first_mode(string flags, float number, string parameter, float value)
    {
        var prop = Props[0];
        var animator = _world.Get<Animator>(0, "Prop");
        prop.setTrigger = flags.Contains("setTrigger");
        prop.setBool = flags.Contains("setBool");
        prop.setInt = flags.Contains("setInt");
        prop.setFloat = flags.Contains("setFloat");
        prop.parameterName = parameter;
        prop.numberValue = number;

        _world.On(0, prop.RpcActivate);

        // Each parameter reads back as a float, with a set trigger or bool as 1, so one comparison
        // serves every mode and the rest can be checked to be still 0.
        var read = animator.Parameters.ToDictionary(p => p.Name, p => p.Value);
        Assert.Equal(value, read[parameter], 3);
        Assert.All(read.Where(p => p.Key != parameter), p => Assert.Equal(0f, p.Value));
    }

    [Fact]
    public void A_bool_animation_trigger_alternates_and_fires_once_every_required_count()
    {
        var prop = Props[0];
        var animator = _world.Get<Animator>(0, "Prop");
        (prop.setTrigger, prop.setBool, prop.parameterName, prop.requiredActivations) = (false, true, "Up", 3);

        // The count runs 1, 2 and falls back to 0 on the third call, which is when the bool flips.
        // The sixth call flips it back to false.
        var seen = new List<(int, bool)>();
        for (var i = 0; i < 6; i++)
        {
            _world.On(0, prop.RpcActivate);
            seen.Add((prop.Activations, animator.GetBool("Up")));
        }

        Assert.Equal([(1, false), (2, false), (0, true), (1, true), (2, true), (0, false)], seen);
    }

    [Fact]
    public void A_scene_event_firing_on_every_client_counts_one_activation_however_many_clients_there_are()
    {
        // The requirement is set on every client's copy because each keeps its own count. With 2
        // required, a single activation stays visible as 1.
        foreach (var prop in Props)
        {
            prop.requiredActivations = 2;
        }

        _world.On(2, OnceTriggers[2].Trigger);
        _world.Seconds(0.3f);

        Assert.All(Probes, p => Assert.Equal(["triggered"], p.Calls));
        Assert.All(Props, p => Assert.Equal(1, p.Activations));
    }

    [Fact]
    public void Activate_on_a_client_that_is_not_the_master_sends_nothing_and_the_master_alone_is_heard()
    {
        _world.On(1, Props[1].Activate);
        _world.Seconds(0.2f);
        Assert.All(_world.All<Animator>("Prop"), a => Assert.False(a.IsTriggerSet("Go")));

        // Calling Rpc directly goes round Activate, so this covers the receiving side, which must
        // log a warning that names the method.
        _world.On(1, () => Props[1].Rpc(nameof(AnimationTrigger.RpcActivate), Net.Protocol.RpcTarget.All));
        _world.Seconds(0.2f);
        Assert.Contains(_world.Log.TakeWarnings(), w => w.Contains("RpcActivate"));

        _world.On(0, Props[0].Activate);
        _world.Seconds(0.2f);
        Assert.All(_world.All<Animator>("Prop"), a => Assert.True(a.IsTriggerSet("Go")));
    }

    [Fact]
    public void A_one_time_trigger_fires_once_on_every_client_and_a_later_touch_sends_nothing()
    {
        _world.On(1, OnceTriggers[1].Trigger);
        _world.Seconds(0.2f);
        var calls = new List<string>();
        // Listening starts after the first touch has settled, so the list holds only what the
        // later touches cause.
        _world.Client(0).RemoteCallReceived += call => calls.Add(call.Method);

        _world.On(1, OnceTriggers[1].Trigger);
        _world.On(2, OnceTriggers[2].Trigger);
        _world.Seconds(0.2f);

        Assert.Empty(calls);
        Assert.All(Probes, p => Assert.Equal(["triggered"], p.Calls));
        Assert.All(OnceTriggers, t => Assert.True(t.Triggered));
    }

    [Fact]
    public void A_one_time_trigger_touched_on_two_clients_at_once_still_fires_once_everywhere()
    {
        // No time passes between the two touches, so client 2 cannot yet know of client 1's. The
        // once-only rule has to hold with both under way.
        _world.On(1, OnceTriggers[1].Trigger);
        _world.On(2, OnceTriggers[2].Trigger);
        _world.Seconds(0.3f);

        Assert.All(Probes, p => Assert.Equal(["triggered"], p.Calls));
    }

    [Fact]
    public void A_trigger_for_every_use_fires_on_every_touch()
    {
        var always = _world.All<NetworkTrigger>("Trigger Always");

        _world.On(0, always[0].Trigger);
        _world.On(1, always[1].Trigger);
        _world.Seconds(0.2f);
        _world.On(0, always[0].Trigger);
        _world.Seconds(0.2f);

        // Two touches close together and one later make three, and each probe must have heard them
        // all.
        Assert.All(Probes, p => Assert.Equal(3, p.CountOf("always")));
    }
}
