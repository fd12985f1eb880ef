namespace Floodrun.Engine.Animation;

/// <summary>
/// One point of an <see cref="AnimationCurve"/>: the curve's <see cref="value"/> at <see cref="time"/>.
/// </summary>
public struct Keyframe
{
    public float time;
    public float value;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
    }
}
