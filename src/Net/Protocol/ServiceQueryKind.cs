namespace Floodrun.Net.Protocol;

/// <summary>What a <see cref="ServiceQuery"/> asks.</summary>
public enum ServiceQueryKind : byte
{
    /// <summary>Is a room service of this app listening here? Every such server answers.</summary>
    Probe = 1,

    /// <summary>Who holds an open private room with this code? Only a server holding one answers.</summary>
    Find = 2,
}
