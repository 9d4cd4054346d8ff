namespace Ludo.Game.Store;

/// <summary>The lobby popup chain until its popups exist: opens nothing.</summary>
public sealed class NoDefaultOpener : IDefaultOpener
{
    public void HandleDefaultOpners() { }
}
