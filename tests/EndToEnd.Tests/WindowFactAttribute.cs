namespace Floodrun.EndToEnd.Tests;

/// <summary>
/// A test that opens the real window under Xvfb. Skipped only on a developer machine without Xvfb; with CI=true
/// it runs (and fails) so a CI box missing Xvfb cannot pass silently.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!FloodrunProcess.HasXvfb && !ci)
        {
            Skip = "Xvfb is not installed (apt-get install xvfb); set CI=true to make this a failure";
        }
    }
}
