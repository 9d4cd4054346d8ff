/*
 * Turns mouse presses and releases into OnMouseDown, OnMouseUp and OnMouseUpAsButton calls on the
 * behaviours of the hit object. Process remembers the pressed collider between frames in a static
 * field, HitTest picks the collider, and Send makes the calls. Reset forgets a press in progress,
 * so its release is not delivered.
 */
using System.Numerics;

namespace Ludo.Engine;

/// <summary>Delivers presses to the topmost collider under the pointer, through the cameras from the front one back.</summary>
internal static class WorldPointer
{
    private static BoxCollider? s_pressed;

    public static void Reset() => s_pressed = null;

    public static void Process(InputState input, bool pressTakenByLayer)
    {
        if (input.MousePressed && !pressTakenByLayer)
        {
            s_pressed = HitTest(input.MousePosition);
            if (s_pressed is not null) Send(s_pressed.gameObject, static b => b.OnMouseDown());
        }
        if (input.MouseReleased && s_pressed is not null)
        {
            var pressed = s_pressed;
            // Cleared before any handler runs, so the press is over even on the early return for a
            // destroyed collider.
            s_pressed = null;
            if (pressed.IsDestroyed) return;
            Send(pressed.gameObject, static b => b.OnMouseUp());
            // OnMouseUp may have destroyed or disabled the collider, so it is checked again; a
            // click also needs the release to land on the same collider.
            if (!input.MouseReleaseUnplaced && !pressed.IsDestroyed && pressed.isActiveAndEnabled && ReferenceEquals(HitTest(input.MousePosition), pressed))
                Send(pressed.gameObject, static b => b.OnMouseUpAsButton());
        }
    }

    /// <summary>The collider a press at this screen point reaches, or none.</summary>
    public static BoxCollider? HitTest(Vector2 screen)
    {
        foreach (var cam in Camera.allCameras.Reverse())
        {
            if (!cam.pixelRect.Contains(screen)) continue;
            BoxCollider? best = null;
            (int layer, int order, float z, long seq) bestKey = default;
            foreach (var col in BoxCollider.Enabled.ToArray())
            {
                if (!col.isActiveAndEnabled || !cam.Sees(col.gameObject.layer)) continue;
                float z = col.transform.position.Z;
                // Projects the pointer onto the collider's own depth, so colliders at different z
                // are each tested in their own plane.
                var world = cam.ScreenToWorldPoint(new Vector3(screen, z - cam.transform.position.Z));
                world.Z = z;
                if (!col.ContainsWorldPoint(world)) continue;
                var r = col.GetComponentInParent<Renderer>();
                // Compared left to right: sorting layer, order, nearness, then Sequence. Order 5
                // beats order 2 at whatever z; on a tie z -1 beats z 0, since z is negated.
                // Without a renderer, layer and order count as 0.
                var key = (r?.sortingLayerID ?? 0, r?.sortingOrder ?? 0, -z, col.Sequence);
                if (best is null || key.CompareTo(bestKey) > 0) { best = col; bestKey = key; }
            }
            if (best is not null) return best;
        }
        return null;
    }

    private static void Send(GameObject go, Action<Behaviour> call)
    {
        // Iterates over a copy so that handlers may add or remove components; an exception is
        // logged and the remaining behaviours still get the call.
        foreach (var c in go.Components.ToArray())
        {
            if (c is not Behaviour b || !b.isActiveAndEnabled) continue;
            try { call(b); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
