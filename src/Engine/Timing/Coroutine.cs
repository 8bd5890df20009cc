using System.Collections;

namespace Funfair.Engine;

/// <summary>Handle of a running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : IYieldInstruction
{
    internal Coroutine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }
    internal IEnumerator Body { get; }
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal IYieldInstruction? WaitOn;
    internal Stack<IEnumerator>? Nested;
    /// <summary>Inside MoveNext: a stop then waits for the step to return before disposing.</summary>
    internal bool Advancing;
    internal bool Disposed;

    public bool IsRunning { get; internal set; } = true;
    public bool KeepWaiting => IsRunning;
}

internal enum WaitKind : byte { NextFrame, GameTime, RealTime, Instruction }
