namespace Floodrun.Engine.Tween;

/// <summary>Anything with an opacity a fade can drive (a canvas group, a label, a material's colour).</summary>
public interface IAlphaTarget
{
    /// <summary>Opacity, 0 (invisible) to 1 (opaque).</summary>
    float Alpha { get; set; }
}
