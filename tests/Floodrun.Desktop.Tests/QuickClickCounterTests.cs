using Floodrun.Desktop.UI;

namespace Floodrun.Desktop.Tests;

/// <summary>
/// Which clicks the once-a-frame button sample missed. Each frame is the raw events read before the sample
/// (P press, R release) and then the sampled button (H held, . up), in the orders the two sources can interleave.
/// </summary>
public class QuickClickCounterTests
{
    [Theory]
    [InlineData("PR.", "1")] // down and up between two samples
    [InlineData("PH R.", "0 0")] // the sample showed the press in the frame the raw press came
    [InlineData("P. H R.", "0 0 0")] // the raw press came before the sample caught up with it
    [InlineData("PRH .", "0 0")] // the raw release came before the sample caught up with it
    [InlineData("P. R.", "0 1")] // the raw press just before one read, the release just after: one sample saw neither
    [InlineData("PRPR.", "2")] // a double click inside one frame
    [InlineData("PRPRH .", "1 0")] // two clicks in one frame, the sample caught one of them
    [InlineData("PH RPRH .", "0 1 0")] // the sample went from the first press straight to the second: one press seen
    [InlineData("R. PR.", "0 1")] // a release of a press from before the watch started is no click
    [InlineData("H . PR.", "0 0 1")] // a press only the sample saw (a touch screen) hides no later quick click
    [InlineData(". H .", "0 0 0")] // held and let go with no raw events at all
    public void A_click_counts_as_missed_only_when_no_sample_showed_its_press(string frames, string expected)
    {
        var counter = new QuickClickCounter();
        var missed = new List<int>();

        foreach (var frame in frames.Split(' '))
        {
            foreach (var raw in frame[..^1])
            {
                if (raw == 'P')
                {
                    counter.RawPress();
                }
                else
                {
                    counter.RawRelease();
                }
            }

            missed.Add(counter.Missed(held: frame[^1] == 'H'));
        }

        Assert.Equal(expected, string.Join(' ', missed));
    }
}
