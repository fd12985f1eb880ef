using Floodrun.Engine.Content;

namespace Floodrun.Engine.Tests.Content;

/// <summary>A plain nested record, like a pool definition.</summary>
public sealed class GadgetSetting
{
    public string key = "";
    public int amount;
    public TemplateRef? template;
}
