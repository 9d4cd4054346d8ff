namespace Ludo.Engine;

/// <summary>A coded animation: a length and what it does to its object at each moment (0 to length).</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, Action<GameObject, float> sample, bool loop = false)
    {
        this.name = name;
        this.length = length;
        Sample = sample;
        this.loop = loop;
    }

    public string name { get; }
    public float length { get; }
    public bool loop { get; }
    public Action<GameObject, float> Sample { get; }
}
