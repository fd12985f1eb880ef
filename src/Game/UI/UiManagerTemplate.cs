using Floodrun.Engine;
using Floodrun.Engine.UI;
using Floodrun.Game.Foundation;

namespace Floodrun.Game.UI;

/// <summary>
/// The menu manager: every <see cref="Menu"/> beneath it, by menu id, with exactly one current screen. Switching
/// fades the current screen out and the new one in together, and remembers the screen left for one step back.
/// </summary>
public abstract class UiManagerTemplate<T> : SingletonBehaviour<T> where T : UiManagerTemplate<T>
{
    /// <summary>Seconds the background panel takes to fade in or out.</summary>
    public const float KBackgroundFadeSeconds = 0.5f;

    /// <summary>The full-screen panel behind the front menus, set in scene data.</summary>
    public CanvasGroup? backgroundGroup;

    private readonly Dictionary<string, Menu> _menus = new(StringComparer.Ordinal);
    private Menu? _currentMenu;
    private Menu? _lastMenu;

    /// <summary>The screen shown now, or null before the first switch.</summary>
    public Menu? CurrentMenu => _currentMenu;

    /// <summary>Registers, then gathers the screens on the active objects of its own hierarchy.</summary>
    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate)
        {
            return;
        }

        foreach (var menu in GetComponentsInChildren<Menu>())
        {
            // ids must be unique; a second screen with an id would never open
            if (!_menus.TryAdd(menu.MenuId, menu))
            {
                Log.Error("{0} Two menus share the id {1}: {2} is used, {3} is never opened", SceneObject,
                    menu.MenuId, _menus[menu.MenuId], menu);
            }
        }
    }

    /// <summary>Switches to the screen registered under <paramref name="id"/> (exact, case-sensitive).</summary>
    public void OpenMenu(string id)
    {
        CloseCurrent();
        if (GetMenuById(id) is not { } menu)
        {
            return;
        }

        Show(menu);
    }

    public void OpenMenu(Menu menu)
    {
        CloseCurrent();
        Show(menu);
    }

    /// <summary>True when the current screen carries <paramref name="id"/>.</summary>
    public bool IsMenuOpen(string id) => _currentMenu is not null && _currentMenu.MenuId == id;

    /// <summary>Back to the screen that was current before the latest switch; repeated presses alternate.</summary>
    public void GoBack()
    {
        if (_lastMenu is null)
        {
            Log.Info("{0} : There is no last menu to go back to", SceneObject);
            return;
        }

        OpenMenu(_lastMenu);
    }

    /// <summary>Fades the background panel in (true) or out (false); its input flags stay as they are.</summary>
    public void SetBackgroundActive(bool active)
    {
        backgroundGroup?.TweenFade(active ? 1f : 0f, KBackgroundFadeSeconds);
    }

    private void CloseCurrent()
    {
        if (_currentMenu is not { } current)
        {
            return;
        }

        _lastMenu = current;
        current.Close();
    }

    private void Show(Menu menu)
    {
        menu.Open();
        _currentMenu = menu;
        // the log then tells which screen a player was on when something went wrong
        Log.Info("Screen {0}", menu.MenuId);
    }

    private Menu? GetMenuById(string id)
    {
        if (_menus.TryGetValue(id, out var menu))
        {
            return menu;
        }

        Log.Error("{0} No Menu found with id {1}", SceneObject, id);
        return null;
    }
}
