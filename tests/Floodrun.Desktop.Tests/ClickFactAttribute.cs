using Floodrun.TestSupport;

namespace Floodrun.Desktop.Tests;

/// <summary>
/// A test that clicks the real window inside an X server of its own (Xvfb and xdotool). Skipped only on a
/// developer machine without them; with CI=true it runs (and fails) so a CI box missing them cannot pass silently.
/// </summary>
public sealed class ClickFactAttribute : FactAttribute
{
    public ClickFactAttribute()
    {
        if (!XServer.HasTools && !Floodrun.IsCi)
        {
            Skip = "Xvfb or xdotool is not installed (apt-get install xvfb xdotool); set CI=true to make this a failure";
        }
    }
}
