namespace Floodrun.Engine.Tests.Content.Left;

/// <summary>Shares its short name with <see cref="Right.Twin"/>, so that name alone is ambiguous.</summary>
public sealed class Twin : Component;
