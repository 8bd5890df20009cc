namespace Funfair.Engine;

/// <summary>Yield in a routine to wait this many game seconds (slowed and stopped by the time scale). Reusable.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to wait this many real seconds, whatever the time scale. Reusable.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes on the first frame where the condition holds (checked after Update).</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => condition();
}

/// <summary>Handle of a running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : IYieldInstruction
{
    internal Coroutine(Component owner, System.Collections.IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }
    internal System.Collections.IEnumerator Body { get; }
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal IYieldInstruction? WaitOn;
    internal Stack<System.Collections.IEnumerator>? Nested;

    public bool IsRunning { get; internal set; } = true;
    public bool KeepWaiting => IsRunning;
}

internal enum WaitKind : byte { NextFrame, GameTime, RealTime, Instruction }
