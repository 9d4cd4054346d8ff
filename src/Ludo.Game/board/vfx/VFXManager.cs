/*
 * Keeps one manager across scene loads and copies effects from vfxTemplates, which must be filled
 * before Generate can return anything. Generate finds a template through GetTemplate, places a
 * copy and returns it inactive; the caller starts it with an Activate overload.
 */
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Board.Vfx;

/// <summary>The effect factory: makes hidden effects from its templates by tile kind and view. One per app run.</summary>
public class VFXManager : Behaviour
{
    private static VFXManager? mInstance;
    /// <summary>
    /// Clears the static reference when a run starts, so a manager of an earlier run is not
    /// returned.
    /// </summary>
    static VFXManager() => EngineLoop.RunStarted += static () => mInstance = null;

    public List<GameObject> vfxTemplates = new();

    public static VFXManager? Instance => mInstance != null ? mInstance : mInstance = GameObject.FindObjectOfType<VFXManager>();

    protected override void Awake()
    {
        // A second manager removes its whole object; the first stays registered with its
        // templates.
        if (mInstance != null && !ReferenceEquals(mInstance, this))
        {
            Destroy(gameObject);
            return;
        }
        mInstance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        // A destroyed duplicate must not clear the reference to the surviving manager.
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    public GameObject? GetTemplate(TileType mTileType, eVFXGameOrientation orientation)
    {
        foreach (var t in vfxTemplates)
        {
            if (t == null) continue;
            var v = t.GetComponent<VFXType>();
            // Both keys must match exactly and the first hit wins; Common is no fallback for
            // Potrait.
            if (v is not null && v.mTileType == mTileType && v.meVFXGameOrientation == orientation) return t;
        }
        return null;
    }

    /// <summary>A hidden copy of the matching template under <paramref name="mTransform"/> (the scene root for none), or none.</summary>
    public VFXType? Generate(TileType mTileType, Transform? mTransform, bool isLoop, eVFXGameOrientation orientation,
        Vector3 localRotation, Vector3 localPosition, Vector3 localscale)
    {
        Debug.LogDebug("Generate VFX");
        var template = GetTemplate(mTileType, orientation);
        if (template is null) return null;
        var go = GameObject.Instantiate(template, mTransform);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localScale = template.transform.localScale;
        Debug.LogDebug(() => FormattableString.Invariant($"localRotation XX : {localRotation.X} , YY : {localRotation.Y} ZZ : {localRotation.Z}"));
        go.transform.localEulerAngles = localRotation;
        if (localPosition != Vector3.Zero) go.transform.localPosition = localPosition;
        // One means keep the template's scale: a template at 2 stays at 2 when One is passed.
        if (localscale != Vector3.One) go.transform.localScale = localscale;
        go.SetActive(false);
        var vfx = go.GetComponent<VFXType>()!;
        vfx.isLoop = isLoop;
        return vfx;
    }
}
