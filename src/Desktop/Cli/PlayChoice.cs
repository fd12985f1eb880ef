using Floodrun.Game;
using Floodrun.Game.Matchmaking;

namespace Floodrun.Desktop.Cli;

/// <summary>The words of <c>--play</c> and the scripted start each one stands for.</summary>
public static class PlayChoice
{
    private static readonly (string Word, AutoStart Start)[] Choices =
    [
        ("random", AutoStart.PlayRandom),
        ("create", AutoStart.CreateCodedRoom),
        ("join", AutoStart.JoinWithCode),
    ];

    /// <summary>"random|create|join", for help texts.</summary>
    public static string Words => string.Join('|', Choices.Select(c => c.Word));

    public static bool TryParse(string word, out AutoStart start)
    {
        foreach (var (w, s) in Choices)
        {
            if (string.Equals(w, word, StringComparison.OrdinalIgnoreCase))
            {
                start = s;
                return true;
            }
        }

        start = AutoStart.None;
        return false;
    }

    /// <summary>The word for <paramref name="start"/>; null for <see cref="AutoStart.None"/>, which has none.</summary>
    public static string? ToWord(AutoStart start) =>
        Choices.Where(c => c.Start == start).Select(c => c.Word).FirstOrDefault();

    /// <summary>Whether <paramref name="code"/> looks like a private room's code: exactly four digits.</summary>
    public static bool IsRoomCode(string code) => code.Length == NetworkManager.KCodeLength && code.All(char.IsAsciiDigit);
}
