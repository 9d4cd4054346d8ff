using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>A button's component that goes back to the landing scene through the loading overlay.</summary>
public class LoadLandingScene : Behaviour
{
    public const string LandingScene = "LandingScene";

    public void LoadScene()
    {
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(LandingScene);
        else Debug.LogError("No loading overlay to load " + LandingScene + " with");
    }
}
