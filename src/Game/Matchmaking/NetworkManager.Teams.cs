using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Game.Foundation;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Matchmaking;

public sealed partial class NetworkManager
{
    private const string KTeamKey = "_pt";

    /// <summary>Players per room: the room's maximum and the count at which the match starts.</summary>
    public byte desiredRoomPlayers = 4;

    /// <summary>Players per team; at least 1.</summary>
    public int playersPerTeam = 2;

    /// <summary>Character colour of each team, by team index.</summary>
    public Color[] teamColors = [];

    /// <summary>User-interface colour of each team, by the team's entry in <see cref="teamColors"/> as set in data.</summary>
    public Color[] uiTeamColors = [];

    /// <summary>Shuffle the team colours once when the app starts.</summary>
    public bool shuffleTeamColorsOnStart;

    // teamColors and uiTeamColors as set in data, to pair a shared colour with its interface colour
    private Color[]? _editorTeamColors;
    private Color[]? _editorUiTeamColors;
    private Color[] _uiColorsInUse = [];

    /// <summary>The player's team index ("_pt"); −1 without a connection, a room, or an assignment yet.</summary>
    public int GetPlayersTeam(NetPlayer? player)
    {
        if (player is null || !Network.IsConnected || !Network.InRoom)
        {
            return -1;
        }

        return player.Properties.GetValueOrDefault(KTeamKey) is int team ? team : -1;
    }

    /// <summary>The local player's team index; −1 without a connection, a room or an assignment yet.</summary>
    public int MyTeam() => GetPlayersTeam(Network.LocalPlayer);

    /// <summary>The character colour of the player's team.</summary>
    public Color GetPlayerTeamColor(NetPlayer? player) => GetPlayerTeamColor(GetPlayersTeam(player));

    /// <summary>The interface colour of the player's team; it matches the team's character colour.</summary>
    public Color GetPlayerUIColor(NetPlayer? player) => Pick(UiColors, GetPlayersTeam(player));

    /// <summary>The character colour of <paramref name="team"/>; the first colour for an index outside the table.</summary>
    public Color GetPlayerTeamColor(int team) => Pick(teamColors, team);

    private Color[] UiColors => _uiColorsInUse.Length > 0 ? _uiColorsInUse : uiTeamColors;

    private static Color Pick(Color[] table, int index) =>
        table.Length == 0 ? Color.White : table[index >= 0 && index < table.Length ? index : 0];

    /// <summary>
    /// Master client: gives every player, in actor order, a team (consecutive runs of <see cref="playersPerTeam"/>)
    /// and a spawn point (its place in the list). The whole list is written anew each time.
    /// </summary>
    private void SetupPlayerTeams()
    {
        if (Network.CurrentRoom is not { } room)
        {
            return;
        }

        var perTeam = Math.Max(1, playersPerTeam);
        var team = 0;
        var players = room.PlayerList;
        for (var i = 0; i < players.Count; i++)
        {
            var properties = new NetPropertyTable { [KTeamKey] = team, [K_SpawnPointKey] = i };
            var result = Network.SetPlayerProperties(players[i], properties);
            Log.Info("{0} - Set team for player {1} to team {2} Result - {3}", this, i, team, result);
            if ((i + 1) % perTeam == 0)
            {
                team++;
            }
        }
    }

    /// <summary>Shuffles the team colours, keeping each interface colour with its character colour.</summary>
    private void ShuffleTeamColors()
    {
        RememberEditorColors();
        var order = Enumerable.Range(0, teamColors.Length).ToList();
        order.Shuffle();
        teamColors = [.. order.Select(i => _editorTeamColors![i])];
        _uiColorsInUse = [.. order.Select(i => EditorUiColor(i))];
    }

    /// <summary>The colour table this client writes into a room it creates.</summary>
    private NetColor[] SharedTeamColors() => [.. teamColors.Select(c => new NetColor(c.R, c.G, c.B, c.A))];

    /// <summary>Takes the room's colour table, so every client shows a team in the same colours.</summary>
    private void AdoptRoomTeamColors(NetRoom room)
    {
        if (room.Properties.GetValueOrDefault(K_TeamColorsKey) is not NetColor[] { Length: > 0 } shared)
        {
            return;
        }

        RememberEditorColors();
        teamColors = [.. shared.Select(c => new Color(c.R, c.G, c.B, c.A))];
        _uiColorsInUse = [.. teamColors.Select((c, t) =>
        {
            var original = Array.IndexOf(_editorTeamColors!, c);
            return EditorUiColor(original >= 0 ? original : t);
        })];
    }

    private void RememberEditorColors()
    {
        _editorTeamColors ??= [.. teamColors];
        _editorUiTeamColors ??= [.. uiTeamColors];
    }

    private Color EditorUiColor(int index) => Pick(_editorUiTeamColors ?? uiTeamColors, index);
}
