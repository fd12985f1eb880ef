/*
 * Builds a door with two renderers in a started GameWorld, runs one frame and compares the
 * material colours with the manager's teamColors. Reading the expected colour from the manager
 * keeps the tests independent of the palette itself.
 */
using Floodrun.Engine;
using Floodrun.Engine.Rendering;
using Floodrun.Game.Level;

namespace Floodrun.Game.Tests.Level;

public sealed class TeamDoorTests
{
    /// <summary>
    /// Team 7 lies past the end of teamColors and so takes index 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(7, 0)]
    public void A_team_door_shows_its_teams_colour_or_the_first_past_the_end(int teamId, int colourIndex)
    {
        using var world = new GameWorld().Start();
        var colours = world.Manager.teamColors;

        var (panel, frame) = Door(world, teamId);

        Assert.Equal(colours[colourIndex], panel.Material.Color);
        Assert.Equal(colours[colourIndex], frame.Material.Color);
    }

    [Fact]
    public void A_team_door_of_no_team_keeps_its_own_colour()
    {
        using var world = new GameWorld().Start();

        var (panel, _) = Door(world, -1);

        Assert.Equal(Color.Gray, panel.Material.Color);
    }

    private static (MeshRenderer Panel, MeshRenderer Frame) Door(GameWorld world, int teamId)
    {
        var door = new SceneObject(world.Runtime, "Team Door");
        var panel = new SceneObject(world.Runtime, "Panel", door.Transform).AddComponent<MeshRenderer>();
        var frame = new SceneObject(world.Runtime, "Frame", door.Transform).AddComponent<MeshRenderer>();
        panel.color = Color.Gray;
        // The fields are filled in after AddComponent but before world.Frame(), so the team and
        // renderers are in place when the door's first frame runs.
        var teamDoor = door.AddComponent<TeamDoor>();
        teamDoor.teamId = teamId;
        teamDoor.doorRenderer = [panel, frame];
        world.Frame();
        return (panel, frame);
    }
}
