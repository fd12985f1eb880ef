using System.Numerics;
using Floodrun.Engine;

namespace Floodrun.Game.Foundation;

/// <summary>
/// Ready-made, inactive copies of short-lived objects (effects), made on the pool's first frame so that showing
/// one during play creates nothing. Each key's idle copies are a stack: handed out from its end, returned to it.
/// </summary>
public sealed class ObjectPool : SingletonBehaviour<ObjectPool>
{
    /// <summary>The pool definitions, set in scene data.</summary>
    public Pool[] objectPools = [];

    private readonly Dictionary<string, List<PooledObjectBase>> _pool = new(StringComparer.Ordinal);

    protected override void Start() => PreCachePools();

    /// <summary>Makes every copy of every pool; runs on the pool's first frame.</summary>
    public void PreCachePools()
    {
        foreach (var definition in objectPools)
        {
            var copies = new List<PooledObjectBase>(Math.Max(definition.poolSize, 0));
            for (var i = 0; i < definition.poolSize && definition.template is not null; i++)
            {
                var copy = Runtime.Instantiate(definition.template.Name, Transform);
                if (copy.GetComponent<PooledObjectBase>() is not { } pooled)
                {
                    Log.Error("{0} Template {1} has no PooledObjectBase on its root", this, definition.template);
                    Runtime.DestroyImmediate(copy);
                    break;
                }

                pooled.poolKey = definition.key;
                copies.Add(pooled);
                copy.SetActive(false);
            }

            _pool[definition.key] = copies;
        }
    }

    /// <summary>
    /// Hands out the last idle copy of <paramref name="key"/>: made active, then moved under
    /// <paramref name="parent"/> (keeping its world pose) to world <paramref name="position"/>. Null when the pool is
    /// empty or the key unknown (logged).
    /// </summary>
    public PooledObjectBase? SpawnFromPool(string key, Transform? parent, Vector3 position)
    {
        if (PeekLast(key) is not { } pooled)
        {
            return null;
        }
        // Activation comes first, so the copy's enable reaction (an effect starting) runs before it moves.
        pooled.SceneObject.SetActive(true);
        pooled.Transform.SetParent(parent, worldPositionStays: true);
        pooled.Transform.Position = position;
        _pool[key].RemoveAt(_pool[key].Count - 1);
        return pooled;
    }

    /// <summary>Hands out the last idle copy of <paramref name="key"/> where it is, made active.</summary>
    public PooledObjectBase? SpawnFromPool(string key)
    {
        if (PeekLast(key) is not { } pooled)
        {
            return null;
        }

        pooled.SceneObject.SetActive(true);
        _pool[key].RemoveAt(_pool[key].Count - 1);
        return pooled;
    }

    /// <summary>
    /// Takes a copy back: under the pool's object at local position zero, inactive, at the end of its key's list.
    /// A copy that is already idle is left alone (with a warning), so one copy is never handed to two users.
    /// </summary>
    public void RecycleObject(PooledObjectBase pooled)
    {
        if (!_pool.TryGetValue(pooled.poolKey, out var copies))
        {
            Log.Error("{0} Does not contain key {1} cannot recycle object", this, pooled.poolKey);
            return;
        }

        if (copies.Contains(pooled))
        {
            Log.Warning("{0} {1} is already back in pool {2}; recycling it again is ignored", this, pooled, pooled.poolKey);
            return;
        }

        if (pooled.IsDestroyed)
        {
            return;
        }

        pooled.Transform.SetParent(Transform, worldPositionStays: true);
        pooled.Transform.LocalPosition = Vector3.Zero;
        pooled.SceneObject.SetActive(false);
        copies.Add(pooled);
    }

    /// <summary>The copy on top of <paramref name="key"/>'s stack, if it still exists; the list is not changed.</summary>
    private PooledObjectBase? PeekLast(string key)
    {
        if (!_pool.TryGetValue(key, out var copies))
        {
            Log.Error("{0} Does not contain key {1} cannot spawn object", this, key);
            return null;
        }

        if (copies.Count == 0 || copies[^1].IsDestroyed)
        {
            return null;
        }

        return copies[^1];
    }
}
