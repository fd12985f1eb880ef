namespace Floodrun.Engine.Rendering;

/// <summary>What there is to draw: the enabled renderers and lights, in the order they were enabled.</summary>
public sealed class RenderRegistry : EngineSystem
{
    private readonly List<Renderer> _renderers = [];
    private readonly List<DirectionalLight> _lights = [];

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<DirectionalLight> Lights => _lights;

    /// <summary>The scene's lighting settings, or null for the defaults.</summary>
    public RenderSettings? Settings { get; internal set; }

    /// <summary>The ambient colour of the scene, or <see cref="RenderSettings.DefaultAmbient"/>.</summary>
    public Color AmbientColor => Settings is { IsDestroyed: false } s ? s.ambientColor : RenderSettings.DefaultAmbient;

    internal void Add(Renderer renderer) => _renderers.Add(renderer);
    internal void Remove(Renderer renderer) => _renderers.Remove(renderer);
    internal void Add(DirectionalLight light) => _lights.Add(light);
    internal void Remove(DirectionalLight light) => _lights.Remove(light);
}
