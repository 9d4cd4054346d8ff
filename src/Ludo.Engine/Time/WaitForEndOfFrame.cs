namespace Ludo.Engine;

/// <summary>Resumes a routine after this frame was drawn.</summary>
public sealed class WaitForEndOfFrame
{
}
