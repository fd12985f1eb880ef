namespace Floodrun.Engine.Animation;

/// <summary>
/// A value against time through keyframes, straight between neighbours; before the first key and after the last
/// it holds that key's value. An empty curve is 0 everywhere.
/// </summary>
public sealed class AnimationCurve
{
    /// <summary>The keys, in ascending time.</summary>
    public Keyframe[] keys = [];

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new() { keys = [new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd)] };

    public float Evaluate(float time)
    {
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (time <= keys[0].time)
        {
            return keys[0].value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.time - a.time;
                return span <= 0f ? b.value : a.value + (b.value - a.value) * ((time - a.time) / span);
            }
        }

        return keys[^1].value;
    }
}
