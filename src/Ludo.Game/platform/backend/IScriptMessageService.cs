namespace Ludo.Game.Platform.Backend;

/// <summary>Messages the backend pushes, raised on the main thread in the order they arrived.</summary>
public interface IScriptMessageService
{
    event Action<ScriptMessage>? ScriptMessageReceived;
}
