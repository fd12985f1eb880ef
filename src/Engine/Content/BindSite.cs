namespace Floodrun.Engine.Content;

/// <summary>What a value is being bound for: where it was written, its label ("Door.speed") and its path scope.</summary>
internal readonly record struct BindSite(ContentOrigin Origin, string Label, ContentScope Scope)
{
    public BindSite Member(string name) => this with { Label = Label + "." + name };
    public BindSite Element(int index) => this with { Label = $"{Label}[{index}]" };
}
