namespace Ludo.Engine;

/// <summary>A text label in the world (a tile's "+3", a name over a seat), sized in world units.</summary>
public class WorldText : Renderer, IColorTarget
{
    public string text = "";

    /// <summary>Height of a line in world units.</summary>
    public float characterSize = 0.3f;

    public bool bold;
    public TextAnchor anchor = TextAnchor.MiddleCenter;

    public Color color { get; set; } = Color.white;

    protected internal override void Draw(WorldDrawContext ctx)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0) return;
        float upp = ctx.Camera.UnitsPerPixel * MathF.Max(0.0001f, transform.lossyScale.Y);
        if (upp <= 0) return;
        float px = Math.Clamp(characterSize / upp, 4f, 400f);
        var tex = TextImages.Get(new TextImageRequest(text, px, bold, 0, anchor, Color.white));
        if (tex is null) return;
        float k = characterSize / px; // world units per text pixel, before the object's scale
        float w = tex.width * k, h = tex.height * k;
        int col = (int)anchor % 3, row = (int)anchor / 3;
        float x0 = col == 0 ? 0 : col == 1 ? -w / 2 : -w;
        float y1 = row == 0 ? 0 : row == 1 ? h / 2 : h;
        ctx.DrawLocalRect(transform.localToWorldMatrix, x0, y1 - h, x0 + w, y1, tex, new System.Numerics.Vector4(0, 0, 1, 1), color);
    }
}
