namespace Floodrun.Engine.Content;

/// <summary>Makes a field's value for one build (a fresh copy of anything mutable, live objects for references).</summary>
internal delegate object? ValueFactory(BuildContext context);
