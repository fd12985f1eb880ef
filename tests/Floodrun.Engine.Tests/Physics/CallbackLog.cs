/*
 * Turns physics callbacks into short text entries in the order they arrive, so a test can compare
 * a whole history with a list of strings. The four overrides append to the shared Entries list;
 * Triggers and Contacts filter it anew on each read, so a list taken earlier doesn't grow.
 */
using Floodrun.Engine.Physics;

namespace Floodrun.Engine.Tests.Physics;

/// <summary>Records every physics callback its object receives, as "enter Other" / "exit Other" / "hit Other" / "part Other".</summary>
internal sealed class CallbackLog : Behaviour
{
    public readonly List<string> Entries = [];
    /// <summary>
    /// Filled on enter but not on exit, so an index here matches the nth "hit" entry, not a
    /// position in Entries.
    /// </summary>
    public readonly List<Collision> Collisions = [];

    /// <summary>Only the trigger callbacks.</summary>
    public List<string> Triggers => [.. Entries.Where(e => e.StartsWith("enter ", StringComparison.Ordinal) || e.StartsWith("exit ", StringComparison.Ordinal))];

    /// <summary>Only the contact callbacks.</summary>
    public List<string> Contacts => [.. Entries.Where(e => e.StartsWith("hit ", StringComparison.Ordinal) || e.StartsWith("part ", StringComparison.Ordinal))];

    /// <summary>
    /// The added space makes the prefix match a whole word: Count("hit") counts "hit Floor".
    /// </summary>
    public int Count(string prefix) => Entries.Count(e => e.StartsWith(prefix + " ", StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Entries.Add("enter " + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Entries.Add("exit " + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Entries.Add("hit " + collision.Collider.Name);
        Collisions.Add(collision);
    }

    protected internal override void OnCollisionExit(Collision collision) => Entries.Add("part " + collision.Collider.Name);
}
