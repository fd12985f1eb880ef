using Floodrun.Engine;
using Floodrun.Engine.UI;

namespace Floodrun.Game.UI;

/// <summary>
/// Shows that something is under way on a radially filled image: an arc grows clockwise from the top to a full
/// ring, then its tail chases round after it, over and over. Runs on unscaled time, so a paused game still spins.
/// </summary>
public sealed class SpinnerSweep : Behaviour
{
    /// <summary>Seconds for the arc to grow (and again for it to shrink).</summary>
    public float secondsPerSweep = 0.8f;

    // never quite empty, so the spinner does not blink out between sweeps
    private const float KShortestArc = 0.06f;

    private Image? _image;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void Update()
    {
        if (_image is null || secondsPerSweep <= 0f)
        {
            return;
        }

        var sweeps = Runtime.Time.UnscaledTime / secondsPerSweep;
        var whole = Math.Floor(sweeps);
        var growing = (long)whole % 2 == 0;
        var eased = KShortestArc + (1f - KShortestArc) * Ease((float)(sweeps - whole));
        _image.fillClockwise = growing;
        _image.fillAmount = growing ? eased : 1f + KShortestArc - eased;
    }

    private static float Ease(float t) => t * t * (3f - 2f * t);
}
