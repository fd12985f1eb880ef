/*
 * Checks the animated scenery behind the front screens and the loading spinner, using the real
 * content without a network connection. Each test starts the world, which brings up the start-up
 * backdrop, and then either loads the menu scene over it or samples frames. The assertions use
 * ranges and tolerances because the camera and the spinner keep moving.
 */
using Floodrun.Engine.Cameras;
using Floodrun.Engine.Rendering;
using Floodrun.Engine.UI;

namespace Floodrun.Game.Tests.UI;

/// <summary>The toy course behind the front screens, from the real start-up and menu scenes.</summary>
public sealed class MenuBackdropTests : IDisposable
{
    private readonly GameWorld _world = new(connectNetwork: false);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_menu_scene_shows_the_course_through_a_main_camera_with_few_renderers_and_coloured_characters()
    {
        _world.Start();
        _world.Runtime.LoadSceneNow("Menu");
        _world.Settle();

        Assert.Equal(Camera.MainCameraTag, Camera.FindMain(_world.Runtime)?.Tag);
        // The lower bound catches a course that failed to load, the upper one a course built from
        // too many separate renderers.
        Assert.InRange(_world.Runtime.GetSystem<RenderRegistry>()!.Renderers.Count, 40, 150);
        var shirt = _world.Component<MeshRenderer>("MenuBackdrop/Runners/Coral/Body/Torso").Material.Color;
        var trousers = _world.Component<MeshRenderer>("MenuBackdrop/Runners/Coral/Body/LegL/Limb").Material.Color;
        // Only the # and the six colour digits are compared, so whatever follows them is ignored.
        Assert.Equal("#FF6B6B", shirt.ToHex()[..7]);
        Assert.True(trousers.R < shirt.R && trousers.G < shirt.G, $"legs {trousers.ToHex()} are not darker than {shirt.ToHex()}");
    }

    [Fact]
    public void The_camera_carries_on_where_it_was_when_the_menu_scene_replaces_the_start_up_backdrop()
    {
        _world.Start();
        _world.Seconds(2f);
        var before = Camera.FindMain(_world.Runtime)!;
        // The position is taken before the load, since the menu scene brings a camera of its own.
        var position = before.Transform.Position;

        _world.Runtime.LoadSceneNow("Menu");
        _world.Frame();

        var after = Camera.FindMain(_world.Runtime)!;
        Assert.NotSame(before, after);
        // The tolerance leaves room for the camera's own movement during the one frame stepped
        // after the load.
        Assert.True(System.Numerics.Vector3.Distance(position, after.Transform.Position) < 0.05f,
            $"the camera jumped from {position} to {after.Transform.Position}");
    }

    [Fact]
    public void The_loading_spinner_keeps_an_arc_and_turns_both_ways_round()
    {
        _world.Start();
        var arc = _world.Component<Image>("UiManager/LoadingMenu/Badge/Spinner/Arc");
        var amounts = new List<float>();
        var directions = new HashSet<bool>();

        for (var i = 0; i < 120; i++)
        {
            _world.Frame();
            amounts.Add(arc.fillAmount);
            directions.Add(arc.fillClockwise);
        }

        Assert.InRange(amounts.Min(), 0.05f, 0.2f);
        Assert.InRange(amounts.Max(), 0.9f, 1f);
        // The set can hold just true and false, so a count of 2 means the arc was filled in both
        // directions.
        Assert.Equal(2, directions.Count);
    }
}
