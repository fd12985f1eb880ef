using Floodrun.Game.Player;

namespace Floodrun.Game.UI;

/// <summary>The screen over a running match ("Game"): the stick that steers and the button that swaps the view.</summary>
public sealed class GameScreen : Menu
{
    public void CameraButtonPressed() => CameraController.Instance?.SwapCamera();
}
