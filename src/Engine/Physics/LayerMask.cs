namespace Floodrun.Engine.Physics;

/// <summary>A set of layers as a bit mask (bit n = layer n); converts to and from int.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer.</summary>
    public static LayerMask Everything => new(~0);

    public static LayerMask Nothing => new(0);

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => layer is >= 0 and < PhysicsSettings.LayerCount && (Value & (1 << layer)) != 0;

    /// <summary>The number of a named layer in the active settings, or -1.</summary>
    public static int NameToLayer(string name) => PhysicsSettings.Active.NameToLayer(name);

    public static string LayerToName(int layer) => PhysicsSettings.Active.LayerToName(layer);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }
}
