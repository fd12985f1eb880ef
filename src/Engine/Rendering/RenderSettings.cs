namespace Floodrun.Engine.Rendering;

/// <summary>Scene-wide lighting: the light every surface gets regardless of the sun. One per scene.</summary>
public sealed class RenderSettings : Component
{
    /// <summary>Used when a scene has no settings object.</summary>
    public static readonly Color DefaultAmbient = new(0.52f, 0.55f, 0.62f);

    /// <summary>Light from the sky on surfaces facing up; surfaces facing down get a darker share of it.</summary>
    public Color ambientColor = DefaultAmbient;

    protected internal override void Awake() => Runtime.GetOrAddSystem<RenderRegistry>().Settings = this;

    protected internal override void OnDestroy()
    {
        var registry = Runtime.GetSystem<RenderRegistry>();
        if (registry?.Settings == this)
        {
            registry.Settings = null;
        }
    }
}
