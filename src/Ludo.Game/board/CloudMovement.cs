using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>The cloud backdrop of the portrait view: shown in portrait, hidden in landscape.</summary>
public class CloudMovement : Behaviour
{
    public float layer1Time = 40;
    public float layer2Time = 30;
    public float layer3Time = 20;
    public List<Cloud> cloudsLayer1 = new();
    public List<Cloud> cloudsLayer2 = new();
    public List<Cloud> cloudsLayer3 = new();

    /// <summary>Containers whose child clouds form the three layers (art data cannot list the clouds).</summary>
    public Transform? layer1;
    public Transform? layer2;
    public Transform? layer3;

    protected override void Awake()
    {
        Fill(cloudsLayer1, layer1);
        Fill(cloudsLayer2, layer2);
        Fill(cloudsLayer3, layer3);
    }

    private static void Fill(List<Cloud> list, Transform? root)
    {
        if (list.Count > 0 || root is null) return;
        list.AddRange(root.gameObject.GetComponentsInChildren<Cloud>(true));
    }

    public void TweenAllClouds() => gameObject.SetActive(true);

    public void StopAllClouds() => gameObject.SetActive(false);
}
