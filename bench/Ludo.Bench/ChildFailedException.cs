namespace Ludo.Bench;

/// <summary>A program the bench started ended before it drew a frame; the message holds the end of its output.</summary>
internal sealed class ChildFailedException(string message) : Exception(message);
