using Floodrun.Engine.Content;
using Floodrun.Engine.Networking;

namespace Floodrun.Engine.Tests.Networking;

/// <summary>Scenes and templates the network tests build: a level with a scene view and a few spawnable templates.</summary>
public static class TestContent
{
    public const string KLevel = "Level";
    public const string KOtherLevel = "OtherLevel";
    public const string KMenu = "Menu";
    public const string KBall = "Ball";
    public const string KNoView = "NoView";
    public const int KControllerView = 5;
    public const int KOtherControllerView = 6;

    public static CodeContent Create() => new CodeContent()
        .AddScene(KMenu, rt => new SceneObject(rt, "MenuCamera"))
        .AddScene(KLevel, rt => Controller(rt, KControllerView))
        .AddScene(KOtherLevel, rt => Controller(rt, KOtherControllerView))
        .AddTemplate(KBall, rt =>
        {
            var ball = new SceneObject(rt, "Ball");
            ball.AddComponent<NetView>();
            ball.AddComponent<Recorder>();
            ball.AddComponent<NetTransformSync>();
            ball.AddComponent<FakeParameters>();
            ball.AddComponent<NetAnimatorSync>();
            return ball;
        })
        .AddTemplate(KNoView, rt => new SceneObject(rt, "Plain"));

    private static void Controller(EngineRuntime rt, int viewId)
    {
        var controller = new SceneObject(rt, "Controller");
        controller.AddComponent<NetView>().viewId = viewId;
        controller.AddComponent<Recorder>();
    }
}
