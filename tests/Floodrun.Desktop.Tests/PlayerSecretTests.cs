using Floodrun.Desktop.Host;
using Floodrun.Engine.Prefs;

namespace Floodrun.Desktop.Tests;

public sealed class PlayerSecretTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("floodrun-secret-").FullName;

    private string FilePath => Path.Combine(_folder, StoredPreferences.KFileName);

    [Fact]
    public void The_secret_is_made_once_kept_in_the_preferences_and_a_broken_one_is_replaced()
    {
        var first = PlayerSecret.From(new StoredPreferences(FilePath));
        var again = PlayerSecret.From(new StoredPreferences(FilePath));

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, again);

        var prefs = new StoredPreferences(FilePath);
        prefs.SetString(PlayerSecret.KPreferenceKey, "not a secret");
        var replaced = PlayerSecret.From(prefs);
        Assert.Matches("^[0-9a-f]{32}$", replaced);
        Assert.NotEqual(first, replaced);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
