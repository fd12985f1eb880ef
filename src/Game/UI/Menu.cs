using Floodrun.Engine.Networking;
using Floodrun.Engine.Tween;
using Floodrun.Engine.UI;

namespace Floodrun.Game.UI;

/// <summary>
/// A full-screen menu screen beneath the <see cref="UiManager"/>, opened by its menu id. Screens stay enabled, so
/// each one hears the network service's events whether or not it is the current one; only the current one shows.
/// A screen shows through the canvas group on its own object; one without a group is never shown.
/// </summary>
public abstract class Menu : NetCallbacksBehaviour
{
    /// <summary>Seconds a screen takes to fade in or out.</summary>
    public const float KFadeSeconds = 0.3f;

    /// <summary>The screen's menu id ("Main", "Lobby", ...), set in scene data.</summary>
    public string menuId = "";

    private CanvasGroup? _canvasGroup;

    public string MenuId => menuId;

    protected override void Awake()
    {
        _canvasGroup = GetComponent<CanvasGroup>();
        if (_canvasGroup is null)
        {
            return;
        }

        _canvasGroup.alpha = 0f;
        SetInput(_canvasGroup, false);
    }

    /// <summary>Shows the screen: <see cref="OnMenuOpened"/>, then a fade in; it takes input once the fade ends.</summary>
    public void Open()
    {
        if (_canvasGroup is not { } group)
        {
            return;
        }

        OnMenuOpened();
        group.TweenFade(1f, KFadeSeconds).OnComplete(() => SetInput(group, true));
    }

    /// <summary>Hides the screen: <see cref="OnMenuClosed"/>, then a fade out; it takes input until the fade ends.</summary>
    public void Close()
    {
        if (_canvasGroup is not { } group)
        {
            return;
        }

        OnMenuClosed();
        group.TweenFade(0f, KFadeSeconds).OnComplete(() => SetInput(group, false));
    }

    /// <summary>Bound to a screen's back button: back to the screen that was current before.</summary>
    public void BackPressed() => UiManager.Instance?.GoBack();

    /// <summary>Runs when the screen opens, before its fade in starts.</summary>
    protected virtual void OnMenuOpened()
    {
    }

    /// <summary>Runs when the screen closes, before its fade out starts.</summary>
    protected virtual void OnMenuClosed()
    {
    }

    private static void SetInput(CanvasGroup group, bool on)
    {
        group.interactable = on;
        group.blocksRaycasts = on;
    }
}
