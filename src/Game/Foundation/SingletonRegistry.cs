namespace Floodrun.Game.Foundation;

/// <summary>The process-wide registrations of the singleton bases, and the way tests start from none.</summary>
internal static class SingletonRegistry
{
    private static readonly List<Action> Resets = [];

    /// <summary>Called once per singleton class, so a test reset can clear its registration.</summary>
    internal static void Track(Action reset)
    {
        lock (Resets)
        {
            Resets.Add(reset);
        }
    }

    /// <summary>
    /// Registers <paramref name="candidate"/> unless another instance is registered, in which case its object is
    /// destroyed at the end of the frame. Either way, a copy marked to survive marks its object. Returns whether
    /// the candidate was kept.
    /// </summary>
    internal static bool Register<T>(ref T? instance, T candidate, bool dontDestroyOnLoad) where T : Engine.Behaviour
    {
        var kept = instance is null;
        if (kept)
        {
            instance = candidate;
        }
        else
        {
            Engine.Component.Destroy(candidate.SceneObject);
        }

        if (dontDestroyOnLoad)
        {
            candidate.SceneObject.DontDestroyOnLoad = true;
        }

        return kept;
    }

    /// <summary>For tests: forgets every registered instance and restarts the view-ID counter.</summary>
    internal static void ResetForTests()
    {
        lock (Resets)
        {
            foreach (var reset in Resets)
            {
                reset();
            }
        }

        NetViewIdSelector.ResetForTests();
    }
}
