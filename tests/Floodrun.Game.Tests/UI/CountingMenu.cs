/*
 * Counts how often Menu calls its open and close hooks, for tests to compare with expected
 * numbers.
 */
using Floodrun.Game.UI;

namespace Floodrun.Game.Tests.UI;

/// <summary>A screen that counts its hooks.</summary>
public sealed class CountingMenu : Menu
{
    public int Opened { get; private set; }
    public int Closed { get; private set; }

    protected override void OnMenuOpened() => Opened++;

    protected override void OnMenuClosed() => Closed++;
}
