namespace Floodrun.Engine.Tests.Content.Right;

/// <summary>Shares its short name with <see cref="Left.Twin"/>, so that name alone is ambiguous.</summary>
public sealed class Twin : Component;
