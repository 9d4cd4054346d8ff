using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>
/// Gives the animator on its object the coded clips named in <see cref="clips"/> (comma separated),
/// each registered under the trigger "Play". Art data cannot carry code, so effects name their motion
/// here. It must come before the effect component on the object, which reads the clip length.
/// </summary>
public class CodedAnimations : Behaviour
{
    public string clips = "";

    protected override void Awake()
    {
        var animator = GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();
        foreach (var name in clips.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (Make(name) is { } clip) animator.AddClip(clip);
    }

    /// <summary>The motion library, under the trigger name "Play".</summary>
    public static AnimationClip? Make(string name) => name switch
    {
        // A sucking swirl: the children spin inward and fade.
        "portalIn" => new AnimationClip("Play", 0.6f, (go, t) =>
        {
            float k = t / 0.6f;
            foreach (var c in go.transform.Children)
            {
                c.localEulerAngles = new Vector3(0, 0, -540 * k);
                float s = 1.4f * (1 - k) + 0.1f;
                c.localScale = new Vector3(s, s, 1);
                SetAlpha(c.gameObject, 1 - k * k);
            }
        }),
        // A ring that opens out of the portal.
        "portalOut" => new AnimationClip("Play", 0.6f, (go, t) =>
        {
            float k = t / 0.6f;
            foreach (var c in go.transform.Children)
            {
                float s = 0.3f + 1.5f * k;
                c.localScale = new Vector3(s, s, 1);
                c.localEulerAngles = new Vector3(0, 0, 200 * k);
                SetAlpha(c.gameObject, 1 - k);
            }
        }),
        // A glow that swells and fades (landing home).
        "glow" => new AnimationClip("Play", 0.9f, (go, t) =>
        {
            float k = t / 0.9f;
            foreach (var c in go.transform.Children)
            {
                float s = 0.6f + 1.2f * MathF.Sin(k * MathF.PI * 0.5f);
                c.localScale = new Vector3(s, s, 1);
                c.localEulerAngles = new Vector3(0, 0, 90 * k);
                SetAlpha(c.gameObject, 1 - k);
            }
        }),
        // A card that pops up with a bounce and hangs (the chance card).
        "pop" => new AnimationClip("Play", 0.8f, (go, t) =>
        {
            float k = Math.Min(1f, t / 0.35f);
            float s = Easing.Evaluate(Ease.OutBack, k);
            foreach (var c in go.transform.Children)
            {
                c.localScale = new Vector3(s, s, 1);
                c.localEulerAngles = new Vector3(0, 0, 8 * MathF.Sin(t * 14) * (1 - t / 0.8f));
            }
        }),
        _ => null,
    };

    private static void SetAlpha(GameObject go, float a)
    {
        foreach (var r in go.GetComponentsInChildren<SpriteRenderer>(true)) r.color = r.color.WithAlpha(Math.Clamp(a, 0, 1));
    }
}
