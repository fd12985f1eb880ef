using System.Globalization;
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Physics;
using Floodrun.Game.Player;

namespace Floodrun.Game.Match;

/// <summary>
/// What a level must hold for play not to break, checked when it loads: every level room has respawn points, the
/// last of them above its top water height plus the leeway (or respawns land in water), and exactly two "Room"
/// volumes (entry and exit), the first of which lies before its water; rising platform volumes have names of their own; every networked object has its view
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

        var volumes = objects.Where(o => o.Tag == PlayerCollisions.KRoom && o.GetComponentInParent<Room>() == room).ToList();
        if (volumes.Count != 2)
        {
            yield return $"a room needs two \"{PlayerCollisions.KRoom}\" volumes, its entry and its exit; it has {volumes.Count}";
        }

        // the course runs along +z: a character reaching the water before the entry volume would drown outside the
        // room (and come back at its spawn), and one still in the room before would respawn into this water again
        var entry = volumes.Select(v => v.GetComponent<Collider>()).OfType<Collider>().MinBy(c => c.Bounds.Center.Z);
        if (entry is not null && room.water?.SceneObject.GetComponent<Collider>() is { } water
            && water.Bounds.Min.Z < entry.Bounds.Max.Z - 1e-3f)
        {
            yield return string.Create(CultureInfo.InvariantCulture,
                $"Room.water: the water begins at z {water.Bounds.Min.Z:0.##}, before the far side of the entry volume "
                + $"'{entry.SceneObject.Name}' (z {entry.Bounds.Max.Z:0.##}): characters would drown in it outside the room");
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
