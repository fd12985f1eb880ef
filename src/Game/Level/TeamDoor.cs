using Floodrun.Engine;
using Floodrun.Engine.Rendering;
using Floodrun.Game.Matchmaking;

namespace Floodrun.Game.Level;

/// <summary>A door that shows one team's colour, so a player sees at a glance whose way it is.</summary>
public sealed class TeamDoor : Door
{
    /// <summary>The team whose colour the door shows; -1 keeps the meshes' own colour.</summary>
    public int teamId = -1;

    /// <summary>Every mesh that takes the team colour.</summary>
    public Renderer[] doorRenderer = [];

    protected override void Start()
    {
        if (teamId == -1)
        {
            return;
        }

        if (NetworkManager.Instance is not { } manager)
        {
            Log.Warning("{0} has no NetworkManager to take team {1}'s colour from", this, teamId);
            return;
        }

        var color = manager.GetPlayerTeamColor(teamId);
        foreach (var renderer in doorRenderer)
        {
            renderer.Material.SetColor("_Color", color);
        }
    }
}
