using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Engine.UI;
using Floodrun.Game.Matchmaking;

namespace Floodrun.Game.UI;

/// <summary>
/// The panel above every screen: a dot that shows whether the room service is connected and ready, and the match's
/// reset button, hidden from the first frame on.
/// </summary>
public sealed class AlwaysOnPanel : NetCallbacksBehaviour
{
    /// <summary>The reset button's object.</summary>
    public SceneObject? resetButton;

    /// <summary>The connection indicator.</summary>
    public Image? connectedImage;

    public Color connectedColor = new(0.18f, 0.8f, 0.44f, 1f);
    public Color disconnectedColor = new(0.9f, 0.22f, 0.21f, 1f);

    protected override void Start() => resetButton?.SetActive(false);

    protected override void Update()
    {
        connectedImage?.color = Network.IsConnectedAndReady ? connectedColor : disconnectedColor;
    }

    /// <summary>Restarts the match; only the master client in the level is heard.</summary>
    public void ResetButtonPressed() => NetworkManager.Instance?.ResetGame();
}
