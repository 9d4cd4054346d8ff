namespace Ludo.Engine;

/// <summary>
/// The base of the controls: whether it reacts (<see cref="interactable"/>), and the look of its
/// target graphic when pressed or disabled (a tint, and optionally a sprite of its own).
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;

    /// <summary>The graphic that shows the state; the object's own graphic when not set.</summary>
    public Graphic? targetGraphic;

    public ColorBlock colors = ColorBlock.Default;

    /// <summary>Shown in place of the target image's sprite while pressed, when set.</summary>
    public Sprite? pressedSprite;

    /// <summary>Shown in place of the target image's sprite while not interactable, when set (a greyed button).</summary>
    public Sprite? disabledSprite;

    protected bool isPointerDown { get; private set; }

    public RectTransform rectTransform => (RectTransform)transform;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) isPointerDown = false;
            UpdateVisual();
        }
    }

    /// <summary>Interactable, enabled and active.</summary>
    public virtual bool IsInteractable() => _interactable && isActiveAndEnabled;

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => UpdateVisual();

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        UpdateVisual();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        UpdateVisual();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        UpdateVisual();
    }

    /// <summary>Puts the target graphic in the look of the current state.</summary>
    protected void UpdateVisual()
    {
        var g = targetGraphic ??= GetComponent<Graphic>();
        if (g is null || g.IsDestroyed) return;
        g.StateTint = !_interactable ? colors.disabledColor : isPointerDown ? colors.pressedColor : colors.normalColor;
        if (g is Image img) img.OverrideSprite = !_interactable ? disabledSprite : isPointerDown ? pressedSprite : null;
    }

    internal override void OnCloned() => isPointerDown = false;
}
