/*
 * Subscribes to scene loads on enabling, and each load then overwrites one field with the new
 * scene's name.
 */
using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>Remembers the name of the last loaded scene.</summary>
public class DeleteScript : Behaviour
{
    public GameObject? dice;
    public string cuurScene = "";

    protected override void OnEnable()
    {
        Debug.Log("DeleteScript enabled");
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Debug.Log("OnSceneLoaded: " + scene.name);
        // The mode is not checked, so an additive load replaces the name too.
        cuurScene = scene.name;
    }
}
