namespace Ludo.Game.Account;

/// <summary>Whether the build talks to the backend's preview service.</summary>
public enum BuildPreview
{
    Preview = 0,
    Live = 1,
}
