/*
 * Forwards static calls to the current runtime's PlatformServices, looked up anew on each access,
 * so a change of runtime takes effect on the next call.
 */
namespace Floodrun.Engine.Platform;

/// <summary>The current runtime's platform services: clipboard, focus and pause.</summary>
public static class App
{
    public static PlatformServices Services => EngineRuntime.Current.GetOrAddSystem<PlatformServices>();

    public static string ClipboardText
    {
        get => Services.Clipboard.GetText();
        set => Services.Clipboard.SetText(value);
    }

    public static bool HasFocus => Services.HasFocus;
    public static bool IsPaused => Services.IsPaused;
}
