/*
 * Checks that focus and pause events are raised only when the state really changes, and that App
 * reports the final state.
 */
using Floodrun.Engine.Platform;

namespace Floodrun.Engine.Tests.Input;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly EngineRuntime _runtime = new(seed: 1);

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Focus_and_pause_notifications_fire_once_per_change()
    {
        var services = App.Services;
        var heard = new List<string>();
        services.FocusChanged += f => heard.Add($"focus:{f}");
        services.PauseChanged += p => heard.Add($"pause:{p}");

        // Focus starts out true, so this call is silent, and so is the second false below. Six
        // calls therefore give four notifications.
        services.RaiseFocusChanged(true);
        services.RaiseFocusChanged(false);
        services.RaiseFocusChanged(false);
        services.RaisePauseChanged(true);
        services.RaisePauseChanged(false);
        services.RaiseFocusChanged(true);

        Assert.Equal(["focus:False", "pause:True", "pause:False", "focus:True"], heard);
        Assert.True(App.HasFocus);
        Assert.False(App.IsPaused);
    }
}
