namespace Ludo.Engine;

/// <summary>
/// Something a routine can yield on: the routine resumes on the first frame on which
/// <see cref="keepWaiting"/> is false. Downloads and scene loads derive from it.
/// </summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}
