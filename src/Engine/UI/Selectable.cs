namespace Floodrun.Engine.UI;

/// <summary>
/// A control that can be switched off (<see cref="interactable"/>) and tints its graphic as pointers hover and
/// press it. It takes input only when it and every canvas group above it are interactable.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;

    /// <summary>The graphic tinted by state; the <see cref="Graphic"/> on the same object when left empty.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private int _hovering;
    private int _pressing;

    /// <summary>True when a press now would act: this control and all canvas groups above it are interactable.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(SceneObject);

    public bool IsHovered => _hovering > 0;
    public bool IsPressed => _pressing > 0;

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnDisable()
    {
        _hovering = _pressing = 0;
        ApplyTint();
    }

    protected internal override void LateUpdate() => ApplyTint();

    public virtual void OnPointerEnter(PointerEventData eventData) => _hovering++;

    public virtual void OnPointerExit(PointerEventData eventData) => _hovering = Math.Max(0, _hovering - 1);

    public virtual void OnPointerDown(PointerEventData eventData) => _pressing++;

    public virtual void OnPointerUp(PointerEventData eventData) => _pressing = Math.Max(0, _pressing - 1);

    private void ApplyTint()
    {
        // the graphic may have been added after this control
        targetGraphic ??= GetComponent<Graphic>();
        if (targetGraphic is null)
        {
            return;
        }

        targetGraphic.TintColor = !IsInteractable() ? disabledColor
            : IsPressed ? pressedColor
            : IsHovered ? highlightedColor
            : normalColor;
    }
}
