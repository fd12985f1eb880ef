/*
 * Levers and plates are used on one client, and the result is read from the probes, handles and
 * meshes of the others after _world.Seconds has let calls and swings finish. Probes record event
 * names in order, so a list comparison catches missing, repeated and early events alike. Lever
 * lists are indexed by client number, matching the index given to _world.On.
 */
using Floodrun.Engine;
using Floodrun.Engine.Rendering;
using Floodrun.Game.Level;

namespace Floodrun.Game.Tests.Level;

/// <summary>Levers and pressure plates, seen from three clients in one room.</summary>
public sealed class SwitchTests : IDisposable
{
    private readonly LevelWorld _world = new(MechanismLevel.Json, clients: 3);

    public void Dispose() => _world.Dispose();

    private List<Lever> Levers => _world.All<Lever>("Lever");
    private List<Lever> OnceLevers => _world.All<Lever>("Lever Once");
    private List<EventProbe> Probes => _world.All<EventProbe>("Probe");

    [Fact]
    public void A_flip_swings_the_handle_for_half_a_second_and_fires_on_every_client_only_at_the_end()
    {
        var handle = _world.Get<MeshRenderer>(0, "Lever/Handle");
        Assert.Equal((-45f, Color.Red), (Wrapped(handle.Transform.LocalEulerAngles.X), handle.Material.Color));

        _world.On(0, () => Levers[0].Switch());
        // An even swing would stand at -45 + 0.8 × 90 = 27 degrees after 0.4 of its 0.5 seconds,
        // inside the range below, and no event may have fired yet.
        _world.Seconds(0.4f);
        Assert.All(Probes, p => Assert.Empty(p.Calls));
        Assert.InRange(Wrapped(handle.Transform.LocalEulerAngles.X), 20f, 44f);

        _world.Seconds(0.2f);
        Assert.All(Probes, p => Assert.Equal(["lever on"], p.Calls));
        Assert.Equal(45f, Wrapped(handle.Transform.LocalEulerAngles.X), 3);
        Assert.Equal(Color.Green, handle.Material.Color);

        _world.On(2, () => Levers[2].Switch());
        _world.Seconds(0.7f);
        Assert.All(Probes, p => Assert.Equal(["lever on", "lever off"], p.Calls));
        Assert.All(Levers, l => Assert.False(l.IsOn));
    }

    [Fact]
    public void A_second_switch_during_the_swing_on_the_same_client_sends_nothing()
    {
        _world.On(1, () => Levers[1].Switch());
        _world.Seconds(0.2f);
        // Only 0.2 s have passed, so the handle is still swinging; a second flip that got through
        // would add "lever off" to the probes.
        _world.On(1, () => Levers[1].Switch());
        _world.Seconds(1f);

        Assert.All(Probes, p => Assert.Equal(["lever on"], p.Calls));
    }

    [Fact]
    public void A_single_use_lever_cannot_be_flipped_back_from_any_client()
    {
        _world.On(0, () => OnceLevers[0].Switch());
        _world.Seconds(0.7f);
        for (var i = 0; i < _world.Count; i++)
        {
            // The lambda captures this copy, because a for loop's own variable is shared by all
            // its turns.
            var client = i;
            _world.On(client, () => OnceLevers[client].Switch());
            _world.Seconds(0.7f);
        }

        Assert.All(Probes, p => Assert.Equal(["once on"], p.Calls));
        Assert.All(OnceLevers, l => Assert.True(l.IsOn));
    }

    [Fact]
    public void A_single_use_lever_flipped_by_two_clients_at_once_stays_on_instead_of_flipping_back()
    {
        // Neither client has heard of the other's flip yet. Two plain toggles would end at off,
        // and 1.2 s leaves room for two full swings, so a second one would show.
        _world.On(1, () => OnceLevers[1].Switch());
        _world.On(2, () => OnceLevers[2].Switch());
        _world.Seconds(1.2f);

        Assert.All(OnceLevers, l => Assert.True(l.IsOn));
        Assert.All(Probes, p => Assert.Equal(["once on"], p.Calls));
    }

    [Fact]
    public void A_plate_fires_and_recolours_on_every_client_for_each_enter_and_exit()
    {
        var plate = _world.Get<PressurePlate>(1, "Plate");
        var meshes = _world.All<MeshRenderer>("Plate");
        Assert.All(meshes, m => Assert.Equal(Color.Red, m.Material.Color));

        _world.On(1, plate.OnEntered);
        _world.Seconds(0.1f);
        Assert.All(meshes, m => Assert.Equal(Color.Green, m.Material.Color));

        // no count of who stands on it: a second enter fires again, one exit turns it off
        _world.On(2, _world.Get<PressurePlate>(2, "Plate").OnEntered);
        _world.Seconds(0.1f);
        _world.On(1, plate.OnExit);
        _world.Seconds(0.1f);

        // Two enters and one exit give two "plate on" and one "plate off", though client 2 never
        // left the plate.
        Assert.All(Probes, p => Assert.Equal(2, p.CountOf("plate on")));
        Assert.All(Probes, p => Assert.Equal(1, p.CountOf("plate off")));
        Assert.All(meshes, m => Assert.Equal(Color.Red, m.Material.Color));
    }

    /// <summary>
    /// Brings an angle read as 0 to 360 into the signed range the asserts use: 315 becomes -45,
    /// while 45 and 180 stay as they are.
    /// </summary>
    private static float Wrapped(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
