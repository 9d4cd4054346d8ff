namespace Ludo.Engine;

/// <summary>
/// A dim layer over the whole canvas under a popup: it takes every press that misses the popup, so
/// nothing behind it (UI or world) reacts. <see cref="onClick"/> is raised for a tap on the dim area.
/// </summary>
public sealed class ModalBlocker : Behaviour, IPointerClickHandler
{
    public UIEvent onClick { get; private set; } = new();

    /// <summary>Makes a blocker stretched over its parent, drawn above the parent's earlier children.</summary>
    public static ModalBlocker Create(Transform parent, Color dim, string name = "ModalBlocker")
    {
        var go = GameObject.CreateWithRect(name, parent);
        go.rectTransform!.Stretch();
        go.AddComponent<Image>().color = dim;
        return go.AddComponent<ModalBlocker>();
    }

    protected internal override void Awake()
    {
        if (GetComponent<Graphic>() is null) gameObject.AddComponent<Image>().color = Color.clear;
    }

    public void OnPointerClick(PointerEventData eventData) => onClick.Invoke();

    internal override void OnCloned() => onClick = onClick.Copy();
}
