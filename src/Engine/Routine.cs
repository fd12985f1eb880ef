/*
 * Drives a routine written as an iterator, one Advance call at a time. A stack holds the nested
 * iterators, innermost on top. Advance first tests the wait recorded by an earlier call, then
 * steps the top iterator until it yields a new wait or the stack runs empty. IsDone is final,
 * whether set by Finish or by running out of iterators.
 */
using System.Collections;

namespace Floodrun.Engine;

/// <summary>A running timed routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private double _resumeAt;
    private long _resumeFrame;
    private Func<bool>? _until;
    private Routine? _waitFor;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
    }

    /// <summary>Runs the routine until its next wait if that wait is over at <paramref name="now"/>.</summary>
    internal void Advance(double now, long frame, bool isFirst = false)
    {
        if (IsDone)
        {
            return;
        }

        if (!isFirst)
        {
            if (frame < _resumeFrame || now < _resumeAt)
            {
                return;
            }

            // The condition is asked only once the frame and time checks have passed, and at most
            // once per call.
            if (_until is not null && !_until())
            {
                return;
            }

            if (_waitFor is { IsDone: false })
            {
                return;
            }
        }

        _until = null;
        _waitFor = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            var moved = top.MoveNext();

            // Checked after each step: the body may have stopped itself or deactivated its object.
            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                // The iterator underneath resumes in this same call, so the end of a nested body
                // costs no extra frame.
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    _resumeFrame = frame + 1;
                    _resumeAt = 0;
                    return;
                case WaitForSeconds wait:
                    _resumeFrame = frame + 1;
                    // Both limits must pass: a 0.5 second wait yielded at time 10 in frame 5
                    // resumes at the first call with time 10.5 or later and frame 6 or later. A
                    // zero wait still skips to the next frame.
                    _resumeAt = now + wait.Seconds;
                    return;
                case WaitUntil until:
                    _resumeFrame = frame + 1;
                    _resumeAt = 0;
                    _until = until.Condition;
                    return;
                case Routine other:
                    _resumeFrame = frame + 1;
                    _resumeAt = 0;
                    _waitFor = other;
                    return;
                case IEnumerator nested:
                    // The nested iterator takes its first step at once, in this frame.
                    _stack.Push(nested);
                    continue;
                default:
                    _resumeFrame = frame + 1;
                    _resumeAt = 0;
                    return;
            }
        }

        IsDone = true;
        Owner.ForgetRoutine(this);
    }
}
