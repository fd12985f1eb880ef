/*
 * Checks how running copies of the game claim a stored player identity. Every claim opens the same
 * preferences file through a new object, so values carry over only through that file. A claim
 * holds its slot until it is disposed, which makes the order of the Dispose calls part of each
 * test.
 */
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
        string first;
        // The block ends the claim before the next one starts; were it still held, the second
        // claim would get slot 1 and a different secret.
        using (var claim = PlayerSecret.Claim(new StoredPreferences(FilePath)))
        {
            first = claim.Value;
        }

        using (var again = PlayerSecret.Claim(new StoredPreferences(FilePath)))
        {
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal((first, 0), (again.Value, again.Slot));
        }

        var prefs = new StoredPreferences(FilePath);
        prefs.SetString(PlayerSecret.KPreferenceKey, "not a secret");
        using var replaced = PlayerSecret.Claim(prefs);
        Assert.Matches("^[0-9a-f]{32}$", replaced.Value);
        Assert.NotEqual(first, replaced.Value);
    }

    [Fact]
    public void Copies_running_at_once_on_one_account_are_different_players_and_each_keeps_its_own()
    {
        var first = PlayerSecret.Claim(new StoredPreferences(FilePath));
        var second = PlayerSecret.Claim(new StoredPreferences(FilePath));
        var (firstValue, secondValue) = (first.Value, second.Value);

        Assert.Equal((0, 1), (first.Slot, second.Slot));
        Assert.NotEqual(firstValue, secondValue);

        // the first window closes: the next copy takes its slot and its identity, the second keeps its own
        first.Dispose();
        using var third = PlayerSecret.Claim(new StoredPreferences(FilePath));
        Assert.Equal((0, firstValue), (third.Slot, third.Value));
        // Slot 0 is still held by the third claim, so the fourth must get slot 1 together with the
        // secret stored for it.
        second.Dispose();
        using var fourth = PlayerSecret.Claim(new StoredPreferences(FilePath));
        Assert.Equal((1, secondValue), (fourth.Slot, fourth.Value));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
