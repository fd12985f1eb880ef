using Floodrun.Engine;
using Floodrun.Engine.Rendering;
using Floodrun.Game.Matchmaking;

namespace Floodrun.Game.Level;

/// <summary>
/// Paints level meshes in one team's colour on the first frame (team colours may be shuffled per session), so a
/// team's button, lane and signs read as theirs at a glance.
/// </summary>
public sealed class TeamColorTint : Behaviour
{
    /// <summary>The team whose colour the meshes take.</summary>
    public int teamId;

    public Renderer[] renderers = [];

    protected override void Start()
    {
        if (NetworkManager.Instance is not { } manager)
        {
            return;
        }

        var color = manager.GetPlayerTeamColor(teamId);
        foreach (var renderer in renderers)
        {
            renderer.Material.SetColor("_Color", color.WithAlpha(renderer.Material.Color.A));
        }
    }
}
