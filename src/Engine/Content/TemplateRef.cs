namespace Floodrun.Engine.Content;

/// <summary>A template named in scene data; the loader checks that the template exists.</summary>
public sealed record TemplateRef(string Name)
{
    public override string ToString() => Name;
}
