/*
 * Builds in-memory content for networking tests, so no scene files are needed. Create registers
 * callbacks that receive a runtime and fill it, so one call can serve one runtime and the next
 * call another, as UdpBindingTests does for its two clients. Views in scenes get a fixed ID in
 * code, which makes it the same on every client that loads the scene. The Ball template sets no
 * ID, and callers read it from the view after spawning.
 */
using Floodrun.Engine.Animation;
using Floodrun.Engine.Networking;

namespace Floodrun.Engine.Tests.Networking;

/// <summary>Scenes and templates the network tests build: a level with a scene view and a few spawnable templates.</summary>
public static class TestContent
{
    public const string KLevel = "Level";
    public const string KOtherLevel = "OtherLevel";
    public const string KMenu = "Menu";
    public const string KArena = "Arena";
    public const int KArenaView = 7;
    public const string KBall = "Ball";
    public const string KNoView = "NoView";
    public const int KControllerView = 5;
    /// <summary>
    /// Differs from KControllerView, so a lookup by ID tells the two levels' controllers apart.
    /// </summary>
    public const int KOtherControllerView = 6;

    public static CodeContent Create() => new CodeContent()
        .AddScene(KMenu, rt => new SceneObject(rt, "MenuCamera"))
        .AddScene(KLevel, rt => Controller(rt, KControllerView))
        .AddScene(KOtherLevel, rt => Controller(rt, KOtherControllerView))
        .AddScene(KArena, rt =>
        {
            var arena = new SceneObject(rt, "GameController");
            arena.AddComponent<NetView>().ViewId = KArenaView;
            arena.AddComponent<ReadyController>();
        })
        .AddTemplate(KBall, rt =>
        {
            var ball = new SceneObject(rt, "Ball");
            // No ID is set here, unlike the scene views, because several balls may be spawned from
            // this template.
            ball.AddComponent<NetView>();
            ball.AddComponent<Recorder>();
            ball.AddComponent<NetTransformSync>();
            ball.AddComponent<Animator>().controller = BallController();
            ball.AddComponent<NetAnimatorSync>();
            return ball;
        })
        .AddTemplate(KNoView, rt => new SceneObject(rt, "Plain"));

    /// <summary>A bool, an int, a float and a trigger that moves Idle to Jumping.</summary>
    private static AnimatorController BallController() => new()
    {
        Parameters =
        [
            new AnimatorParameter { Name = "Moving", Type = AnimatorParameterType.Bool },
            new AnimatorParameter { Name = "Stage", Type = AnimatorParameterType.Int },
            new AnimatorParameter { Name = "Speed", Type = AnimatorParameterType.Float },
            new AnimatorParameter { Name = "Jump", Type = AnimatorParameterType.Trigger },
        ],
        States = [new AnimatorState { Name = "Idle" }, new AnimatorState { Name = "Jumping" }],
        Transitions =
        [
            new AnimatorTransition
            {
                // The sole transition. Nothing leads back from Jumping, and Moving, Stage and
                // Speed appear in no condition, so changing them leaves the state alone.
                From = "Idle",
                To = "Jumping",
                Conditions = [new AnimatorCondition { Parameter = "Jump", Mode = AnimatorConditionMode.If }],
            },
        ],
    };

    /// <summary>
    /// Puts the Recorder on the same object as the view, where tests find it with GetComponent.
    /// </summary>
    private static void Controller(EngineRuntime rt, int viewId)
    {
        var controller = new SceneObject(rt, "Controller");
        controller.AddComponent<NetView>().ViewId = viewId;
        controller.AddComponent<Recorder>();
    }
}
