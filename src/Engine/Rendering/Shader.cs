namespace Floodrun.Engine.Rendering;

/// <summary>Names of material properties turned into ids, so hot code compares integers instead of strings.</summary>
public static class Shader
{
    /// <summary>The id of "_Color", the main colour.</summary>
    public static readonly int ColorId = PropertyToID("_Color");

    /// <summary>The id of "_MainTex", the main texture with its offset and scale.</summary>
    public static readonly int MainTexId = PropertyToID("_MainTex");

    /// <summary>The same name always gives the same id, in every run and on every machine.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // FNV-1a: stable across processes, unlike string.GetHashCode.
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash ^= c;
            hash *= 16777619u;
        }

        return unchecked((int)hash);
    }
}
