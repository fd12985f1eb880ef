using System.Numerics;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Networking;

public sealed partial class NetworkService
{
    /// <summary>
    /// Spawns <paramref name="template"/> on every client of the room, owned by this client: the object is built
    /// here at once (its root must carry a <see cref="NetView"/>, which gets a view ID from this player's range
    /// before any creation step runs), and the others build it when the spawn arrives; players who join later get
    /// it too, until it is destroyed. Null, with a log line, outside a room or when the template cannot be built.
    /// </summary>
    public SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object? data = null)
    {
        if (!InRoom)
        {
            Log.Warning("Network - '{0}' not spawned: not in a room", template);
            return null;
        }

        if (!ContentNames.IsValidContentName(template))
        {
            Log.Error("Network - '{0}' not spawned: template names are plain content names", template);
            return null;
        }

        int viewId;
        try
        {
            viewId = Client.AllocateViewId();
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Network - '{0}' not spawned: {1}", template, e.Message);
            return null;
        }

        var root = Build(template, viewId, position, rotation, group, data, owner: "this client", beforeWaking: () =>
        {
            // Sent before the creation steps run, so a call the new object sends from them follows its spawn.
            try
            {
                return Client.SendSpawn(template, viewId, position, rotation, group, data);
            }
            catch (ArgumentException e)
            {
                Log.Error("Network - '{0}' not spawned: {1}", template, e.Message);
                return false;
            }
        });
        if (root is null)
        {
            Client.ReleaseViewId(viewId);
        }

        return root;
    }

    /// <summary>
    /// Destroys a networked object on every client (at the end of the frame here): this client must own it or be the
    /// master client. An object without a view ID, or any object outside a room, is destroyed only here.
    /// </summary>
    public bool Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return false;
        }

        var view = obj.GetComponent<NetView>();
        if (view is null || view.ViewId == 0 || !InRoom)
        {
            if (view is not null)
            {
                Unregister(view);
            }

            Component.Destroy(obj);
            return true;
        }

        if (!view.IsMine && !Client.IsMasterClient)
        {
            Log.Warning("{0} not destroyed: only its owner or the master client may", view);
            return false;
        }

        Client.SendDestroy(view.ViewId);
        Remove(view);
        return true;
    }

    private void OnSpawn(ReceivedSpawn spawn)
    {
        if (_views.TryGetValue(spawn.ViewId, out var existing))
        {
            Log.Warning("Network - spawn of '{0}' by #{1} ignored: view {2} is {3}", spawn.Template, spawn.SenderActor, spawn.ViewId, existing);
            return;
        }

        Build(spawn.Template, spawn.ViewId, spawn.Position, spawn.Rotation, spawn.Group, spawn.Data,
            owner: $"#{spawn.SenderActor}", beforeWaking: static () => true);
    }

    /// <summary>
    /// Builds a template with its view's identity set before the creation steps run; null when it cannot be built
    /// or <paramref name="beforeWaking"/> says no.
    /// </summary>
    private SceneObject? Build(string template, int viewId, Vector3 position, Quaternion rotation, byte group, object? data,
        string owner, Func<bool> beforeWaking)
    {
        SceneObject? root = null;
        Runtime.BeginBatch();
        try
        {
            root = Runtime.Instantiate(template, position, rotation);
            if (root.GetComponent<NetView>() is not { } view)
            {
                Log.Error("Network - spawn of '{0}' by {1} dropped: the template's root has no network view", template, owner);
                Runtime.DestroyImmediate(root);
                return null;
            }

            view.SetSpawned(viewId, template, group, data);
            if (beforeWaking())
            {
                return root;
            }

            Runtime.DestroyImmediate(root);
            return null;
        }
        catch (Exception e)
        {
            Log.Error("Network - spawn of '{0}' by {1} failed: {2}", template, owner, e is ContentException ? e.Message : e);
            if (root is not null)
            {
                Runtime.DestroyImmediate(root);
            }

            return null;
        }
        finally
        {
            try
            {
                Runtime.EndBatch();
            }
            catch (Exception e)
            {
                // A creation step that throws must not stop the network step; the object stays as far as it got.
                Log.Error("Network - spawn of '{0}' by {1}: a creation step failed: {2}", template, owner, e);
            }
        }
    }

    private void OnDestroyReceived(int senderActor, int viewId)
    {
        DropPendingCalls(viewId);
        if (_views.TryGetValue(viewId, out var view))
        {
            Remove(view);
        }
    }

    /// <summary>The objects spawned by a player who left for good go with it, as the room service drops them too.</summary>
    private void DestroyObjectsOf(int actor)
    {
        foreach (var view in _views.Values.ToArray())
        {
            if (!view.IsSceneView && view.OwnerActorNumber == actor)
            {
                Remove(view);
            }
        }
    }

    /// <summary>Out of the room, spawned objects belong to no one here: they go.</summary>
    private void DestroySpawnedObjects()
    {
        foreach (var view in _views.Values.ToArray())
        {
            if (!view.IsSceneView)
            {
                Remove(view);
            }
        }
    }

    /// <summary>Takes a view out of the registry now (nothing reaches it any more) and its object at the end of the frame.</summary>
    private void Remove(NetView view)
    {
        Unregister(view);
        Component.Destroy(view.SceneObject);
    }
}
