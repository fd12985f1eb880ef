namespace Floodrun.Engine.Rendering;

/// <summary>Sunlight: shines along its object's forward direction, equally everywhere.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color color = Color.White;

    /// <summary>Multiplies <see cref="color"/>; 1 is full sunlight.</summary>
    public float intensity = 1f;

    /// <summary>The direction the light travels, in world space (unit length).</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => Runtime.GetOrAddSystem<RenderRegistry>().Add(this);

    protected internal override void OnDisable() => Runtime.GetSystem<RenderRegistry>()?.Remove(this);
}
