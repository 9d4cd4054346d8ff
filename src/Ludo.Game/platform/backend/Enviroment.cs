namespace Ludo.Game.Platform.Backend;

/// <summary>The backend environments; the two store values stand in the opposite order from the build types'.</summary>
public enum Enviroment
{
    DEV = 0,
    QA = 1,
    LIVE = 2,
    STORE_ANDROID = 3,
    STORE_IOS = 4,
}
