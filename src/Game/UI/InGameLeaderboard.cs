using Floodrun.Engine;
using Floodrun.Engine.Content;
using Floodrun.Engine.Networking;
using Floodrun.Game.Foundation;
using Floodrun.Game.Match;
using Floodrun.Game.Matchmaking;
using Floodrun.Net.Client;

namespace Floodrun.Game.UI;

/// <summary>
/// The in-game leaderboard: one row per character once the roster is complete, best first, re-sorted at every
/// change of points (equal points keep their order), a row dropped when its player leaves, emptied when the menu
/// scene is about to load.
/// </summary>
public sealed class InGameLeaderboard : NetCallbacksBehaviour
{
    /// <summary>The row template; it carries a <see cref="PlayerLeaderboardEntry"/>.</summary>
    public TemplateRef? entryTemplate;

    /// <summary>The layout the rows are made under; their order among its children is their order on screen.</summary>
    public Transform? entriesParent;

    private readonly List<PlayerLeaderboardEntry> _entries = [];

    /// <summary>The rows in display order.</summary>
    public IReadOnlyList<PlayerLeaderboardEntry> Entries => _entries;

    protected override void Awake()
    {
        if (View is { } view)
        {
            view.ViewId = 0;
            view.ViewId = NetViewIdSelector.GetId();
        }
    }

    protected override void OnEnable()
    {
        PlayerList.PlayersPopulated += SpawnLeaderboardEntries;
        NetworkManager.LoadingMainMenu += ClearLeaderboard;
    }

    protected override void OnDisable()
    {
        PlayerList.PlayersPopulated -= SpawnLeaderboardEntries;
        NetworkManager.LoadingMainMenu -= ClearLeaderboard;
    }

    /// <summary>
    /// One row per character of the roster, in roster order. The rows of an earlier build go first: a roster
    /// rebuilt in the same level (a restart) would otherwise show every player twice.
    /// </summary>
    public void SpawnLeaderboardEntries()
    {
        if (entryTemplate is null || entriesParent is null || PlayerList.Instance is not { } roster)
        {
            return;
        }

        ClearLeaderboard();
        foreach (var character in roster.GetPlayers())
        {
            var row = Runtime.Instantiate(entryTemplate.Name, entriesParent).GetComponent<PlayerLeaderboardEntry>();
            if (row is null)
            {
                Log.Error("{0} entryTemplate '{1}' has no PlayerLeaderboardEntry", this, entryTemplate.Name);
                return;
            }

            row.Setup(character, this);
            _entries.Add(row);
        }
    }

    /// <summary>Stable sort, highest points first; the screen follows the list.</summary>
    public void UpdateLeaderboardSorting()
    {
        // OrderByDescending is stable: equal points keep the order the previous sort left
        var sorted = _entries.OrderByDescending(e => e.GetPointsValue()).ToList();
        _entries.Clear();
        _entries.AddRange(sorted);
        for (var i = 0; i < _entries.Count; i++)
        {
            _entries[i].Transform.SetSiblingIndex(i);
        }
    }

    /// <summary>The first row whose character <paramref name="owner"/> owns, or null.</summary>
    public PlayerLeaderboardEntry? FindEntryByOwner(NetPlayer owner) =>
        _entries.FirstOrDefault(e => ReferenceEquals(e.Owner, owner));

    /// <summary>Removes every row.</summary>
    public void ClearLeaderboard()
    {
        if (entriesParent is not null)
        {
            for (var i = entriesParent.ChildCount - 1; i >= 0; i--)
            {
                var row = entriesParent.GetChild(i).SceneObject;
                // out of the layout now; the object itself goes at the end of the frame
                row.SetActive(false);
                Destroy(row);
            }
        }

        _entries.Clear();
    }

    protected override void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        base.OnPlayerLeftRoom(otherPlayer);
        if (FindEntryByOwner(otherPlayer) is not { } row)
        {
            return;
        }

        _entries.Remove(row);
        row.SceneObject.SetActive(false);
        Destroy(row.SceneObject);
    }
}
