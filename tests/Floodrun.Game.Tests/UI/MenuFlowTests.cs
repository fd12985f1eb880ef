/*
 * Checks how UiManager switches between screens: fades, input, open and close hooks, going back,
 * and ids that cannot be opened. The constructor writes a small scene of CountingMenu screens to a
 * temporary content folder, loads it into a bare EngineRuntime and steps once, so each test begins
 * with Loading as the current screen. Tests then call the manager, step time by hand, and read
 * canvas group values, hook counts and the log. The manager is reached through a static instance,
 * so set-up and Dispose both reset the singleton registry.
 */
using Floodrun.Engine;
using Floodrun.Engine.UI;
using Floodrun.Game.Foundation;
using Floodrun.Game.UI;

namespace Floodrun.Game.Tests.UI;

public sealed class MenuFlowTests : IDisposable
{
    private readonly ContentFolder _folder = new();
    private readonly TestLog _log = new();
    private readonly EngineRuntime _runtime;

    public MenuFlowTests()
    {
        SingletonRegistry.ResetForTests();
        // Three screens are odd on purpose: Bare has no CanvasGroup, Copy repeats the id A, and
        // Off is inactive. The others are ordinary, with an id equal to their object name.
        _folder.Scene("Screens", """
            { "objects": [ { "name": "Ui", "components": [ { "type": "Canvas" }, { "type": "UiManager" } ], "children": [
                { "name": "Loading", "components": [ { "type": "CanvasGroup" }, { "type": "CountingMenu", "fields": { "menuId": "Loading" } } ] },
                { "name": "A", "components": [ { "type": "CanvasGroup" }, { "type": "CountingMenu", "fields": { "menuId": "A" } } ] },
                { "name": "B", "components": [ { "type": "CanvasGroup" }, { "type": "CountingMenu", "fields": { "menuId": "B" } } ] },
                { "name": "Main", "components": [ { "type": "CanvasGroup" }, { "type": "CountingMenu", "fields": { "menuId": "Main" } } ] },
                { "name": "Bare", "components": [ { "type": "CountingMenu", "fields": { "menuId": "Bare" } } ] },
                { "name": "Copy", "components": [ { "type": "CanvasGroup" }, { "type": "CountingMenu", "fields": { "menuId": "A" } } ] },
                { "name": "Off", "active": false, "components": [ { "type": "CanvasGroup" }, { "type": "CountingMenu", "fields": { "menuId": "Off" } } ] } ] } ] }
            """);
        // The test assembly is added so that the scene can name CountingMenu as a component type.
        var content = GameContent.Open(_folder.Root).AddComponents(typeof(MenuFlowTests).Assembly);
        _runtime = new EngineRuntime(content, seed: 1);
        // systems are not added from inside another system's step
        _runtime.GetOrAddSystem<Floodrun.Engine.Input.InputSystem>();
        _runtime.LoadSceneNow("Screens");
        _runtime.Step(0.01f);
        // The duplicate id is reported on start-up. Taking the error here also clears it, so later
        // checks for a single error see only their own.
        Assert.Single(_log.TakeErrors(), "Ui Two menus share the id A: A (CountingMenu) is used, Copy (CountingMenu) is never opened");
    }

    public void Dispose()
    {
        // Destroying a root changes the runtime's list, so the loop runs over a copy.
        foreach (var root in _runtime.Roots.ToArray())
        {
            _runtime.DestroyImmediate(root);
        }

        _runtime.Dispose();
        SingletonRegistry.ResetForTests();
        _log.Dispose();
        _folder.Dispose();
    }

    private static UiManager Ui => UiManager.Instance!;

    /// <summary>
    /// Looks up by object name, not menu id, which is how Copy and A can be told apart.
    /// </summary>
    private CountingMenu Screen(string name) => _runtime.Find("Ui/" + name)!.GetComponent<CountingMenu>()!;

    private CanvasGroup Group(string name) => _runtime.Find("Ui/" + name)!.GetComponent<CanvasGroup>()!;

    private void Seconds(float seconds) => _runtime.StepSeconds(seconds);

    [Fact]
    public void A_switch_fades_the_old_screen_out_and_the_new_one_in_and_input_follows_the_fades()
    {
        Ui.OpenMenu("A");
        Seconds(0.5f);

        Ui.OpenMenu("B");
        // 0.15 seconds falls inside both fades, and the further 0.2 below takes them past their
        // end.
        Seconds(0.15f);
        Assert.InRange(Group("A").alpha, 0.01f, 0.99f);
        Assert.InRange(Group("B").alpha, 0.01f, 0.99f);
        // a closing screen takes input until its fade ends, an opening one only after
        Assert.True(Group("A").interactable);
        Assert.False(Group("B").blocksRaycasts);

        Seconds(0.2f);
        Assert.Equal((0f, false, false), (Group("A").alpha, Group("A").interactable, Group("A").blocksRaycasts));
        Assert.Equal((1f, true, true), (Group("B").alpha, Group("B").interactable, Group("B").blocksRaycasts));
        Assert.True(Ui.IsMenuOpen("B"));
        Assert.False(Ui.IsMenuOpen("A"));
    }

    [Fact]
    public void Opening_the_current_screen_again_runs_both_hooks_and_leaves_it_shown_and_taking_input()
    {
        Ui.OpenMenu("Main");
        Seconds(0.5f);

        Ui.OpenMenu("Main");
        Seconds(0.5f);

        // Main is opened twice, and the second call first closes it as the old screen, which gives
        // two opens and one close.
        Assert.Equal((2, 1), (Screen("Main").Opened, Screen("Main").Closed));
        Assert.Equal((1f, true, true), (Group("Main").alpha, Group("Main").interactable, Group("Main").blocksRaycasts));
        // the screen it left is itself: back stays on it
        Ui.GoBack();
        Assert.Same(Screen("Main"), Ui.CurrentMenu);
    }

    [Fact]
    public void Back_returns_to_the_screen_before_and_repeated_presses_alternate_between_the_last_two()
    {
        Ui.OpenMenu("A");
        Ui.OpenMenu("B");

        // Each step back makes the screen just left the new "last" one: from B back to A, then to
        // B, then to A again.
        Screen("B").BackPressed();
        Assert.Same(Screen("A"), Ui.CurrentMenu);
        Screen("A").BackPressed();
        Assert.Same(Screen("B"), Ui.CurrentMenu);
        Ui.GoBack();
        Assert.Same(Screen("A"), Ui.CurrentMenu);
    }

    [Fact]
    public void The_manager_opens_Loading_on_its_first_frame_and_back_before_any_other_switch_logs_and_changes_nothing()
    {
        Assert.Same(Screen("Loading"), Ui.CurrentMenu);

        Ui.GoBack();

        Assert.Same(Screen("Loading"), Ui.CurrentMenu);
        Assert.Contains("Ui : There is no last menu to go back to", _log.Infos);
    }

    /// <summary>
    /// "main" differs from Main only in case, "Off" belongs to an inactive object, and "Nowhere" is
    /// in no screen at all.
    /// </summary>
    [Theory]
    [InlineData("main")]
    [InlineData("Off")]
    [InlineData("Nowhere")]
    public void An_id_no_registered_screen_carries_closes_the_current_screen_and_opens_nothing(string id)
    {
        Ui.OpenMenu("Main");

        Ui.OpenMenu(id);
        Seconds(0.5f);

        Assert.Single(_log.TakeErrors(), $"Ui No Menu found with id {id}");
        // CurrentMenu still names Main although it has been closed and faded out, so this property
        // alone does not tell whether a screen is visible.
        Assert.Same(Screen("Main"), Ui.CurrentMenu);
        Assert.Equal(0f, Group("Main").alpha);
        Assert.Equal(1, Screen("Main").Closed);
    }

    [Fact]
    public void A_screen_without_a_canvas_group_is_never_shown_and_its_hooks_never_run()
    {
        // Opening Bare and then leaving it for A would run one hook each on an ordinary screen.
        Ui.OpenMenu("Bare");
        Ui.OpenMenu("A");

        Assert.Equal((0, 0), (Screen("Bare").Opened, Screen("Bare").Closed));
    }

    [Fact]
    public void Screens_start_hidden_without_input()
    {
        // Loading is left out because the manager has already opened it in the constructor's step.
        foreach (var name in new[] { "A", "B", "Main" })
        {
            Assert.Equal((0f, false, false), (Group(name).alpha, Group(name).interactable, Group(name).blocksRaycasts));
        }
    }
}
