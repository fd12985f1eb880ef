using System.Globalization;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Game.Player;

namespace Floodrun.Game.Match;

/// <summary>
/// What a level must hold for play not to break, checked when it loads: every level room has respawn points, the
/// last of them above its top water height plus the leeway (or respawns land in water), and exactly two "Room"
/// volumes (entry and exit); rising platform volumes have names of their own; every networked object has its view
/// ID in the level data, so every client, veteran or new, agrees on it. Each problem names the file and the object.
/// </summary>
public static class LevelValidator
{
    public static IEnumerable<string> Problems(string sceneName, IReadOnlyList<SceneObject> roots)
    {
        var file = $"Scenes/{sceneName}.scene.json";
        var objects = roots.SelectMany(Descendants).ToList();
        foreach (var room in objects.SelectMany(o => o.GetComponents<Room>()))
        {
            foreach (var problem in RoomProblems(room, objects))
            {
                yield return $"{file}: {room.Transform.Path}: {problem}";
            }
        }

        foreach (var named in objects.Where(o => o.Tag == PlayerCollisions.KPlatform).GroupBy(o => o.Name).Where(g => g.Count() > 1))
        {
            yield return $"{file}: {named.Last().Transform.Path}: \"{PlayerCollisions.KPlatform}\" volumes need names of "
                + $"their own; '{named.Key}' is used {named.Count()} times";
        }

        var networked = objects.Where(o => o.GetComponents<NetBehaviour>().Length > 0 || o.GetComponents<NetView>().Length > 0);
        foreach (var obj in networked.Where(o => o.GetComponent<NetView>() is not { ViewId: not 0 }))
        {
            yield return $"{file}: {obj.Transform.Path}: NetView: a networked object of a level needs its view ID in the "
                + "level data (netViewId)";
        }
    }

    private static IEnumerable<string> RoomProblems(Room room, List<SceneObject> objects)
    {
        if (room.respawnPoints.Length == 0)
        {
            yield return "Room.respawnPoints: a room needs at least one respawn point";
        }
        else
        {
            var last = room.respawnPoints[^1].Position.Y;
            var limit = room.maxWaterYPos + room.spawnPointLeeway;
            if (last <= limit)
            {
                yield return string.Create(CultureInfo.InvariantCulture,
                    $"Room.respawnPoints: the last point (y {last:0.##}) must lie above maxWaterYPos + spawnPointLeeway "
                    + $"(y {limit:0.##}), or respawns land in the water");
            }
        }

        var volumes = objects.Count(o => o.Tag == PlayerCollisions.KRoom && o.GetComponentInParent<Room>() == room);
        if (volumes != 2)
        {
            yield return $"a room needs two \"{PlayerCollisions.KRoom}\" volumes, its entry and its exit; it has {volumes}";
        }
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
        {
            foreach (var below in Descendants(child.SceneObject))
            {
                yield return below;
            }
        }
    }
}
