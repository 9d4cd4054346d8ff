namespace Ludo.Game.Store;

/// <summary>The chain of popups the lobby opens by itself once its home is ready (offers, news, rewards).</summary>
public interface IDefaultOpener
{
    void HandleDefaultOpners();
}
