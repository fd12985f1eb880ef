using Floodrun.Engine;

namespace Floodrun.Game.Foundation;

/// <summary>Base of every object an <see cref="ObjectPool"/> hands out.</summary>
public class PooledObjectBase : Behaviour
{
    /// <summary>Key of the pool this copy belongs to; set by the pool when it makes the copy.</summary>
    public string poolKey = "";

    /// <summary>Gives this copy back to the pool.</summary>
    public virtual void Recycle()
    {
        if (ObjectPool.Instance is { } pool)
        {
            pool.RecycleObject(this);
        }
        else
        {
            Log.Warning("{0} There is no object pool to recycle into", this);
        }
    }
}
