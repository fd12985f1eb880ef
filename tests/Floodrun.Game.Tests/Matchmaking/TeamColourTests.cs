/*
 * Measures how far apart the team colours look, using the colour lists in the start-up scene's
 * JSON, so an edit to the scene is checked without touching the test. Each hex colour is made
 * linear, passed through a vision matrix and converted to CIELAB, where the distance between two
 * colours is taken. The closest pair must reach the least distance given in its theory row.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Floodrun.Engine.Content;

namespace Floodrun.Game.Tests.Matchmaking;

/// <summary>
/// The four team colours stay apart for players with the common colour-vision deficiencies: every pair differs by a
/// clear margin in CIELAB after simulating deuteranopia, protanopia and tritanopia (Machado, Oliveira and Fernandes,
/// 2009, full severity).
/// </summary>
public sealed class TeamColourTests
{
    // linear-RGB matrices of the simulation
    private static readonly Dictionary<string, double[,]> Vision = new()
    {
        ["normal"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    /// <summary>
    /// Each row holds a property name in the scene, a key of Vision and the least distance allowed;
    /// both strings must match exactly.
    /// </summary>
    public static TheoryData<string, string, double> Palettes => new()
    {
        // characters and team doors in the level: far apart
        { "teamColors", "deuteranopia", 30 },
        { "teamColors", "protanopia", 30 },
        { "teamColors", "tritanopia", 30 },
        // names on the light lobby panel: darker, so closer together, still clearly apart
        { "uiTeamColors", "deuteranopia", 20 },
        { "uiTeamColors", "protanopia", 20 },
        { "uiTeamColors", "tritanopia", 20 },
        { "uiTeamColors", "normal", 20 },
    };

    [Theory]
    [MemberData(nameof(Palettes))]
    public void Every_pair_of_team_colours_stays_apart_under_the_simulated_vision(string field, string vision, double least)
    {
        var colours = StartupColours(field);

        // Skip(i + 1) pairs each colour with the later ones, so four colours give 3 + 2 + 1 = 6
        // pairs and none is compared with itself at distance 0. With fewer than two colours MinBy
        // throws, so a short list cannot pass.
        var closest = colours.SelectMany((a, i) => colours.Skip(i + 1).Select(b => (a, b, d: Distance(a, b, vision))))
            .MinBy(p => p.d);

        Assert.True(closest.d >= least,
            $"{field} {closest.a} and {closest.b} are only {closest.d:0.0} apart for {vision} (at least {least})");
    }

    private static List<string> StartupColours(string field)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(new JsonContent().Root, "Scenes", "Startup.scene.json")))!;
        var holder = Find(scene, field) ?? throw new InvalidOperationException($"no '{field}' in the start-up scene");
        return [.. holder.AsArray().Select(n => n!.GetValue<string>())];
    }

    /// <summary>
    /// Searches depth first: a property on the object itself wins over nested ones, and the first
    /// non-null result in document order ends the search.
    /// </summary>
    private static JsonNode? Find(JsonNode? node, string field) => node switch
    {
        JsonObject o when o.TryGetPropertyValue(field, out var v) => v,
        JsonObject o => o.Select(kv => Find(kv.Value, field)).FirstOrDefault(v => v is not null),
        JsonArray a => a.Select(n => Find(n, field)).FirstOrDefault(v => v is not null),
        _ => null,
    };

    /// <summary>
    /// Straight-line distance in CIELAB. The second letter of each variable tells which of the two
    /// colours it belongs to.
    /// </summary>
    private static double Distance(string a, string b, string vision)
    {
        var (la, aa, ba) = Lab(Simulate(a, vision));
        var (lb, ab, bb) = Lab(Simulate(b, vision));
        return Math.Sqrt(((la - lb) * (la - lb)) + ((aa - ab) * (aa - ab)) + ((ba - bb) * (ba - bb)));
    }

    private static double[] Simulate(string hex, string vision)
    {
        // Expects "#RRGGBB": the channels start at 1, 3 and 5, after the hash. For "#E53935" red
        // is E5 = 229, or 0.898 of full, which becomes about 0.78 linear.
        var rgb = Enumerable.Range(0, 3)
            .Select(i => Linear(int.Parse(hex.AsSpan(1 + (2 * i), 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255.0))
            .ToArray();
        var m = Vision[vision];
        // The matrices can leave the 0 to 1 range, so the result is clamped: pure green under
        // protanopia gives a red of 1.052583, which becomes 1.
        return [.. Enumerable.Range(0, 3).Select(r => Math.Clamp((m[r, 0] * rgb[0]) + (m[r, 1] * rgb[1]) + (m[r, 2] * rgb[2]), 0, 1))];
    }

    /// <summary>
    /// Undoes the sRGB gamma for a channel from 0 to 1, because the matrices here and in Lab work
    /// on linear light.
    /// </summary>
    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static (double L, double A, double B) Lab(double[] linear)
    {
        // Dividing by the white point brings white to about 1 on all three axes, so its A and B
        // come out near 0. The weights of y already add up to 1 and need no division.
        var x = ((0.4124 * linear[0]) + (0.3576 * linear[1]) + (0.1805 * linear[2])) / 0.95047;
        var y = (0.2126 * linear[0]) + (0.7152 * linear[1]) + (0.0722 * linear[2]);
        var z = ((0.0193 * linear[0]) + (0.1192 * linear[1]) + (0.9505 * linear[2])) / 1.08883;
        // The straight line replaces the cube root near black and meets it at about 0.207. For t =
        // 0 it gives 16/116, so black gets a lightness of exactly 0.
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : (7.787 * t) + (16.0 / 116);
        return ((116 * F(y)) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
