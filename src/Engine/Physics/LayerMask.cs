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

    /// <summary>The number of a named layer in the current runtime's physics settings, or -1.</summary>
    public static int NameToLayer(string name) => CurrentSettings.NameToLayer(name);

    /// <summary>The name of a layer in the current runtime's physics settings, or the empty string.</summary>
    public static string LayerToName(int layer) => CurrentSettings.LayerToName(layer);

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

    // Lookups only read it; a world made later without settings of its own gets the same built-in ones.
    private static readonly PhysicsSettings BuiltIn = PhysicsSettings.CreateDefault();

    /// <summary>The settings of the current runtime's physics world; the built-in ones while it has none.</summary>
    private static PhysicsSettings CurrentSettings =>
        (EngineRuntime.HasCurrent ? EngineRuntime.Current.GetSystem<PhysicsWorld>()?.Settings : null) ?? BuiltIn;
}
