/*
 * Checks the fixed-size sample queue between an audio writer and reader: order when the ring
 * wraps, which samples give way when it is full, and what closing does to queued and later
 * samples.
 */
using Floodrun.Engine.Audio;

namespace Floodrun.Desktop.Tests;

public class PcmQueueTests
{
    [Fact]
    public void Samples_come_out_in_order_across_the_ring_edge()
    {
        var queue = new PcmQueue(capacity: 8);
        var out4 = new short[4];

        queue.Write([1, 2, 3, 4, 5, 6]);
        Assert.Equal(4, queue.Read(out4));
        // Two samples are still queued, so these five make seven of eight places and must run past
        // the ring's end.
        queue.Write([7, 8, 9, 10, 11]);
        var rest = new short[10];
        var n = queue.Read(rest);

        Assert.Equal(new short[] { 1, 2, 3, 4 }, out4);
        Assert.Equal(new short[] { 5, 6, 7, 8, 9, 10, 11 }, rest[..n]);
        Assert.Equal(0, queue.QueuedSamples);
    }

    /// <summary>
    /// The first case puts nine samples into six places and loses 1 to 3. In the second, one write
    /// of eight exceeds the ring by itself, so 3 and 4 go too.
    /// </summary>
    [Theory]
    [InlineData(new short[] { 1, 2, 3, 4, 5, 6 }, new short[] { 7, 8, 9 }, new short[] { 4, 5, 6, 7, 8, 9 })]
    [InlineData(new short[] { 1, 2 }, new short[] { 3, 4, 5, 6, 7, 8, 9, 10 }, new short[] { 5, 6, 7, 8, 9, 10 })]
    public void A_writer_running_ahead_loses_the_oldest_samples(short[] first, short[] second, short[] kept)
    {
        var queue = new PcmQueue(capacity: 6);

        queue.Write(first);
        queue.Write(second);
        var read = new short[10];
        var n = queue.Read(read);

        Assert.Equal(kept, read[..n]);
        Assert.Equal(first.Length + second.Length - kept.Length, queue.DroppedSamples);
    }

    [Fact]
    public void A_closed_stream_takes_no_more_samples()
    {
        var queue = new PcmQueue(capacity: 6);
        queue.Write([1, 2, 3]);

        queue.Dispose();
        queue.Write([4, 5]);

        Assert.True(queue.IsClosed);
        Assert.Equal(0, queue.QueuedSamples);
    }
}
