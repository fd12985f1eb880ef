namespace Floodrun.Engine.Animation;

/// <summary>
/// Each frame, after the behaviours' frame steps and routines: advances every enabled animator, then lets
/// every character pose follow its animator's state.
/// </summary>
public sealed class AnimatorSystem : EngineSystem
{
    private readonly List<Animator> _animators = [];
    private readonly List<CharacterPose> _poses = [];

    internal void Add(Animator animator) => _animators.Add(animator);
    internal void Remove(Animator animator) => _animators.Remove(animator);
    internal void Add(CharacterPose pose) => _poses.Add(pose);
    internal void Remove(CharacterPose pose) => _poses.Remove(pose);

    private static void Run(Component owner, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error("{0} failed: {1}", owner, e);
        }
    }

    protected internal override void OnUpdate()
    {
        var dt = Runtime.Time.FrameDeltaTime;
        foreach (var a in _animators.ToArray())
        {
            Run(a, () => a.Evaluate(dt));
        }

        foreach (var p in _poses.ToArray())
        {
            Run(p, () => p.Apply(dt));
        }
    }
}
