using System.Globalization;
using Floodrun.Engine;
using Floodrun.Engine.Animation;
using Floodrun.Engine.UI;
using Floodrun.Game.Player;

namespace Floodrun.Game.UI;

/// <summary>
/// The screen over a running match ("Game"): the stick that steers, the button that swaps the view and the death
/// toaster, a short notice naming a player whose character just drowned. Like every screen it stays enabled, so
/// it hears deaths whichever screen is current.
/// </summary>
public sealed class InGameMenu : Menu
{
    /// <summary>Plays the toaster's show-and-hide when its trigger "Go" is set.</summary>
    public Animator? deathToasterAnimator;

    public Text? deathToasterText;

    /// <summary>The toaster text; {0} stands for the nickname.</summary>
    public string deathToasterFormat = "{0} drowned!";

    private readonly int _kGo = Animator.StringToHash("Go");

    protected override void OnEnable() => PlayerController.NetworkPlayerDead += OnNetworkPlayerDeath;

    protected override void OnDisable() => PlayerController.NetworkPlayerDead -= OnNetworkPlayerDeath;

    /// <summary>Another player's character drowned: the toaster names it, replacing a notice still showing.</summary>
    public void OnNetworkPlayerDeath(PlayerController player)
    {
        SetToasterText(player.StoredNickname);
        deathToasterAnimator?.SetTrigger(_kGo);
    }

    /// <summary>Fills the toaster text; the nickname shows as typed, never as markup.</summary>
    public void SetToasterText(string playerNickname)
    {
        if (deathToasterText is null)
        {
            return;
        }

        var nickname = RichText.Escape(playerNickname);
        try
        {
            deathToasterText.text = string.Format(CultureInfo.InvariantCulture, deathToasterFormat, nickname);
        }
        catch (FormatException)
        {
            Log.Error("{0} deathToasterFormat '{1}' is not a format with {{0}} for the nickname", this,
                deathToasterFormat);
            deathToasterText.text = nickname;
        }
    }

    /// <summary>Swaps between the view behind the character and the view from above.</summary>
    public void SwapCameraButtonPressed() => CameraController.Instance?.SwapCamera();
}
