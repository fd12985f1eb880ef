namespace Floodrun.Game.UI;

/// <summary>The screen shown while the app starts ("Loading"); its scene content says what is happening.</summary>
public sealed class LoadingMenu : Menu;
