/*
 * Tells sceneLoaded listeners how a scene arrived; SceneManager.Activate passes Single.
 */
namespace Ludo.Engine;

public enum LoadSceneMode
{
    Single,
    Additive,
}
