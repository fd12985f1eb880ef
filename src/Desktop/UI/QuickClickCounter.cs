namespace Floodrun.Desktop.UI;

/// <summary>
/// Finds the left clicks the window's once-a-frame button state missed. It hears every press and release from a
/// second source that keeps them all (read just before the frame samples the button), and compares the clicks
/// completed there with the presses the sampled state showed. A click whose press the sampled state never showed
/// went down and up between two samples: that one is missed. By the time a click is complete in the raw stream,
/// the sampled state has either shown its press or never will, so the count settles in the same frame.
/// </summary>
internal sealed class QuickClickCounter
{
    private int _balance;
    private bool _rawDown;
    private bool _wasHeld;

    /// <summary>The raw source saw the button go down.</summary>
    public void RawPress() => _rawDown = true;

    /// <summary>The raw source saw the button come up; a release without a press heard first is not a click.</summary>
    public void RawRelease()
    {
        if (_rawDown)
        {
            _rawDown = false;
            _balance++;
        }
    }

    /// <summary>Once a frame, after the raw events up to now: the button as the frame samples it.</summary>
    /// <returns>how many clicks came and went unseen since the last call</returns>
    public int Missed(bool held)
    {
        if (held && !_wasHeld)
        {
            _balance--;
        }

        _wasHeld = held;
        var missed = Math.Max(_balance, 0);
        // a press the sampled state showed without a raw click (a touch screen, events the raw source lost) must not
        // hide a later quick click: with both at rest the two agree again
        if (missed > 0 || (!_rawDown && !held))
        {
            _balance = 0;
        }

        return missed;
    }
}
