namespace Floodrun.Engine.Content;

/// <summary>A scene or template that cannot be loaded; the message names the file, object path and field.</summary>
public sealed class ContentException(string message) : Exception(message);
