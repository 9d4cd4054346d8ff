namespace Ludo.Game.Board.Vfx;

/// <summary>A trail that shows while its object shows; it never hides by itself.</summary>
public class VFXTrailRender : VFXType
{
    public override void Activate() => gameObject.SetActive(true);

    public override void Activate(Ludo.Engine.Transform? mtransform)
    {
        gameObject.SetActive(true);
        if (mtransform != null) transform.position = mtransform.position;
    }

    public override void Activate(Ludo.Engine.Transform? mtransform, Ludo.Engine.Transform? endPoint) { }

    public override void DeActivate() => gameObject.SetActive(false);
}
