namespace Ludo.Engine;

/// <summary>
/// A scene load in progress. Progress climbs to 0.9 over a few frames; with activation held it waits
/// there and does not report done. Once activation is allowed the scene switches on a later frame and
/// progress becomes 1.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool allowSceneActivation { get; set; } = true;

    /// <summary>True when a later load request replaced this one before it activated.</summary>
    public bool Superseded { get; internal set; }

    internal int FramesLoading;
}
