namespace Floodrun.Desktop.Tests;

/// <summary>
/// A test that opens the real window in an X server of its own (Xvfb). Skipped only on a developer machine without
/// Xvfb; with CI=true it runs (and fails) so a CI box missing Xvfb cannot pass silently.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Floodrun.HasXvfb && !Floodrun.IsCi)
        {
            Skip = "Xvfb is not installed (apt-get install xvfb); set CI=true to make this a failure";
        }
    }
}
