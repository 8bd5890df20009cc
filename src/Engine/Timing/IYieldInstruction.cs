namespace Funfair.Engine;

/// <summary>
/// Something a routine can yield on. The routine resumes, on the main thread, on the first frame
/// where <see cref="KeepWaiting"/> is false. Web requests, background scene loads and
/// <see cref="WaitUntil"/> implement it.
/// </summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}
