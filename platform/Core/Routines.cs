using System.Collections;

namespace LinhaViva.Platform;

/// <summary>What a timed routine may yield. <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds, false);
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, true);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitUntil While(Func<bool> condition) => new(() => !condition());
    public static readonly WaitFixedStep FixedStep = new();
}

public sealed record WaitSeconds(float Seconds, bool Unscaled);
public sealed record WaitUntil(Func<bool> Condition);
public sealed class WaitFixedStep;

/// <summary>A running timed routine. Yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private float _wakeAt;
    private bool _wakeUnscaled;
    private Func<bool>? _until;
    private Routine? _waitFor;
    private bool _waitFixed;
    private long _heldUntilFrame = -1;
    private bool _fresh = true;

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

    /// <summary>Advances the routine if its wait is over. Returns false once it is finished.</summary>
    internal bool Step(GameTime time, bool fixedPhase)
    {
        if (IsDone) return false;
        if (_fresh) _fresh = false;
        else if (_waitFixed != fixedPhase) return true;
        if (time.FrameCount <= _heldUntilFrame) return true;
        if (_waitFor != null && !_waitFor.IsDone) return true;
        if (_until != null && !_until()) return true;
        if (_wakeAt > 0f && (_wakeUnscaled ? time.UnscaledTime : time.Time) < _wakeAt) return true;
        _waitFor = null; _until = null; _wakeAt = 0f; _waitFixed = false; _heldUntilFrame = -1;

        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Owner.Engine.Log.Error($"Routine of {Owner.GetType().Name} on '{(Owner.IsAttached ? Owner.Name : "?")}' failed: {e}");
                Finish();
                return false;
            }
            if (IsDone) return false; // stopped from inside its own body
            if (!more) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    _heldUntilFrame = time.FrameCount;
                    return true;
                case WaitSeconds w:
                    if (w.Seconds <= 0f) return true;
                    _wakeUnscaled = w.Unscaled;
                    _wakeAt = (w.Unscaled ? time.UnscaledTime : time.Time) + w.Seconds;
                    return true;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    _until = u.Condition;
                    return true;
                case WaitFixedStep:
                    _waitFixed = true;
                    return true;
                case Routine r:
                    if (r.IsDone) continue;
                    _waitFor = r;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    _heldUntilFrame = time.FrameCount; // any other value waits one frame
                    return true;
            }
        }
        Finish();
        return false;
    }
}

internal sealed class RepeatingTimer
{
    public readonly Behaviour Owner;
    public readonly Action Action;
    public float NextAt;
    public readonly float Period; // < 0: fires once
    public bool Cancelled;

    public RepeatingTimer(Behaviour owner, Action action, float nextAt, float period)
    {
        Owner = owner; Action = action; NextAt = nextAt; Period = period;
    }
}
