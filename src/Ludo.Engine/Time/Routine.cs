using System.Collections;

namespace Ludo.Engine;

/// <summary>A handle to a running routine: stop it with its owner's StopCoroutine, or yield on it to wait for its end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal float WaitUntilTime;
    internal bool WaitRealtime;
    internal int ResumeFrame;

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    public bool IsRunning { get; internal set; }

    internal static Routine Finished(Behaviour owner) => new(owner) { IsRunning = false };
}
