/*
 * Pins how ServerPlan.ForMachine turns a core count, with an optional shard count and loop mode,
 * into a plan and a sentence explaining it.
 */
using Floodrun.Net.Server;

namespace Floodrun.Net.Tests.Server;

public sealed class ServerPlanTests
{
    /// <summary>
    /// Four fifths of the cores, rounded down: 8 gives 6.4, so 6. One core still gets 1 shard, 64
    /// are capped at MaxShards, and a requested loop overrides the Threaded choice seen for 7
    /// shards on 8 cores.
    /// </summary>
    [Theory]
    [InlineData(1, null, null, 1, ServerLoopMode.Ticked)]
    [InlineData(2, null, null, 1, ServerLoopMode.Ticked)]
    [InlineData(8, null, null, 6, ServerLoopMode.Ticked)]
    [InlineData(15, null, null, 12, ServerLoopMode.Ticked)]
    [InlineData(64, null, null, ServerPlan.MaxShards, ServerLoopMode.Ticked)]
    [InlineData(8, 4, null, 4, ServerLoopMode.Ticked)]
    [InlineData(8, 7, null, 7, ServerLoopMode.Threaded)]
    [InlineData(8, 7, ServerLoopMode.Ticked, 7, ServerLoopMode.Ticked)]
    [InlineData(15, null, ServerLoopMode.Spinning, 12, ServerLoopMode.Spinning)]
    public void A_standalone_server_takes_four_shards_per_five_cores_ticked_unless_asked_otherwise(
        int cores, int? shards, ServerLoopMode? loop, int expectedShards, ServerLoopMode expectedLoop)
    {
        var plan = ServerPlan.ForMachine(cores, shards, loop);

        Assert.Equal((expectedShards, expectedLoop), (plan.Shards, plan.Loop));
        Assert.StartsWith($"{cores} cores", plan.Why);
        Assert.Equal(shards is not null, plan.Why.Contains("shards as asked"));
    }
}
