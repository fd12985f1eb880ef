using Floodrun.Engine.Content;

namespace Floodrun.Game.Foundation;

/// <summary>One pool definition set in scene data.</summary>
public sealed class Pool
{
    /// <summary>Name of the pool; unique among the pools of one <see cref="ObjectPool"/>.</summary>
    public string key = "";

    /// <summary>What to copy; its root carries a <see cref="PooledObjectBase"/>.</summary>
    public TemplateRef? template;

    /// <summary>Number of copies made on the pool's first frame.</summary>
    public int poolSize;
}
