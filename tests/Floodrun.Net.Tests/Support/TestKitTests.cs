/*
 * Tests the test helpers themselves, because the other tests rely on them to fail with a useful
 * message. One part lets a wait time out on a real fixture and reads the failure text; the other
 * disposes logs directly, with and without an entry left untaken.
 */
using Floodrun.Net.Client;
using Xunit.Sdk;

namespace Floodrun.Net.Tests.Support;

/// <summary>The kit every world test stands on: a wait that runs out, and a log line nobody expected, say
/// why.</summary>
public sealed class TestKitTests
{
    [Fact]
    public void A_wait_that_runs_out_names_the_step_the_helper_step_the_condition_and_the_world()
    {
        using var net = new ServerFixture();
        var ann = net.Connect("Ann");

        net.Step("wait for a room nobody made");
        // The fixture's frames are 1 ms, so 0.05 s runs out after 50 of them, the count in the
        // message.
        var failure = Assert.ThrowsAny<XunitException>(() =>
            net.Step("Ann waits", () => net.Until(() => ann.Client.State == ClientState.InRoom, within: 0.05)));

        Assert.Contains("step 'wait for a room nobody made / Ann waits' did not settle", failure.Message);
        Assert.Contains("'() => ann.Client.State == ClientState.InRoom' still false after 0.05 s (50 frames)",
            failure.Message);
        Assert.Contains("world: Ann ConnectedToMaster", failure.Message);
        // The inner step is dropped even though it ended in an exception.
        Assert.Equal("wait for a room nobody made", net.CurrentStep);
    }

    [Fact]
    public void A_condition_that_holds_already_costs_no_frame()
    {
        using var net = new ServerFixture();
        var before = net.Hub.Now;

        net.Until(() => true);

        Assert.Equal(before, net.Hub.Now);
    }

    [Fact]
    public void The_log_fails_the_test_on_a_warning_or_error_it_did_not_take_and_not_on_one_it_took()
    {
        var quiet = new TestLog();
        ((INetLog)quiet).Info("routine");
        ((INetLog)quiet).Warning("expected");
        Assert.Equal(["expected"], quiet.TakeWarnings());
        quiet.Dispose();

        var loud = new TestLog();
        ((INetLog)loud).Error("nobody said");
        // Dispose is what throws here, so the log is not put in a using.
        var failure = Assert.ThrowsAny<XunitException>(loud.Dispose);
        Assert.Contains("[Error] nobody said", failure.Message);
    }
}
