namespace Floodrun.Engine.Content;

/// <summary>An object key in scene data that sets <paramref name="Field"/> of a <paramref name="Component"/>.</summary>
internal sealed record ContentShorthand(string Key, Type Component, string Field);
