using System.Collections;

namespace Kovel;

/// <summary>
/// A resumable routine hosted on a behaviour. Yield null for the next frame, a wait object, an
/// <see cref="AsyncOperation"/>, another <see cref="Routine"/> or an <see cref="IEnumerator"/> (run nested).
/// It stops when it ends, when stopped, or when its host is disabled or destroyed.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Routine(Behaviour host, IEnumerator body)
    {
        Host = host;
        _stack.Push(body);
    }

    public Behaviour Host { get; }

    /// <summary>True once the routine has ended or been stopped.</summary>
    public bool IsDone { get; private set; }

    // What the routine waits for; interpreted by the scheduler.
    internal WaitKind Kind;
    internal double WakeAt;
    internal object? WaitObject;
    internal int YieldFrame; // a wait never ends in the frame it began

    internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, FixedStep, Operation, Other, Condition, ConditionFalse }

    public void Stop()
    {
        if (IsDone) return;
        Finish();
        Host.ForgetRoutine(this);
    }

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
        WaitObject = null;
    }

    /// <summary>Runs the routine until it yields a wait or ends. Returns false when it ended.</summary>
    internal bool Advance()
    {
        while (!IsDone)
        {
            if (_stack.Count == 0) { Finish(); Host.ForgetRoutine(this); return false; }
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine: '{Host.Name}' ({Host.GetType().Name}) failed: {e.Message}");
                Log.Exception(e);
                Stop();
                return false;
            }
            if (IsDone) return false; // stopped from inside its own body
            if (!more)
            {
                _stack.Pop();
                (top as IDisposable)?.Dispose();
                continue;
            }
            if (Classify(top.Current)) return true;
        }
        return false;
    }

    /// <summary>Sets the wait for a yielded value; false means "continue at once" (nested enumerator pushed).</summary>
    private bool Classify(object? value)
    {
        WaitObject = null;
        YieldFrame = Time.FrameCount;
        switch (value)
        {
            case null:
                Kind = WaitKind.NextFrame;
                return true;
            case WaitSeconds s:
                Kind = WaitKind.GameTime;
                WakeAt = Time.GameTime + s.Seconds;
                return true;
            case WaitRealSeconds r:
                Kind = WaitKind.RealTime;
                WakeAt = Time.RealTimeSinceStartup + r.Seconds;
                return true;
            case WaitEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                return true;
            case WaitFixedStep:
                Kind = WaitKind.FixedStep;
                return true;
            case AsyncOperation op:
                Kind = WaitKind.Operation;
                WaitObject = op;
                return true;
            case Routine other:
                Kind = WaitKind.Other;
                WaitObject = other;
                return true;
            case WaitUntil u:
                Kind = WaitKind.Condition;
                WaitObject = u.Condition;
                return true;
            case WaitWhile w:
                Kind = WaitKind.ConditionFalse;
                WaitObject = w.Condition;
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            default:
                // Anything else (a number, a string) waits one frame, as a plain null would.
                Kind = WaitKind.NextFrame;
                return true;
        }
    }

    /// <summary>True when the routine's wait is over at a routine step.</summary>
    internal bool ReadyAtStep()
    {
        if (Time.FrameCount <= YieldFrame) return false;
        switch (Kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameTime: return Time.GameTime >= WakeAt;
            case WaitKind.RealTime: return Time.RealTimeSinceStartup >= WakeAt;
            case WaitKind.Operation: return ((AsyncOperation)WaitObject!).IsDone;
            case WaitKind.Other: return ((Routine)WaitObject!).IsDone;
            case WaitKind.Condition: return Evaluate(true);
            case WaitKind.ConditionFalse: return Evaluate(false);
            default: return false;
        }
    }

    private bool Evaluate(bool wanted)
    {
        try { return ((Func<bool>)WaitObject!)() == wanted; }
        catch (Exception e)
        {
            Log.Exception(e);
            Stop();
            return false;
        }
    }
}
