/*
 * Turns each frame's touches and mouse position into calls on the UI's pointer handlers, and holds
 * the keyboard focus. DispatchPointers raycasts each pointer against the frame's hit list, so the
 * layout must be resolved first, then passes the hit to UpdateHover, Press or Release. The
 * per-pointer state kept between frames lets drags, ups and clicks go to objects chosen when the
 * press began. Handlers are looked up from the hit object towards its ancestors, and Send makes
 * the calls.
 */
using System.Numerics;
using Floodrun.Engine.Input;

namespace Floodrun.Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>
    /// Keyed by finger id. A finger's entry goes when it lifts; the mouse's entry lasts across
    /// clicks, until the mouse is no longer present.
    /// </summary>
    private readonly Dictionary<int, PointerState> _pointers = [];
    private readonly List<SceneObject> _path = [];
    private readonly List<Component> _handlers = [];

    /// <summary>The input field that receives typed text, if any.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>Moves the keyboard focus (null clears it); the field that loses it raises its end-edit event.</summary>
    public void Focus(InputField? field)
    {
        if (field == FocusedField)
        {
            return;
        }

        // The new focus is stored before the old field raises its event, so code run by that event
        // already sees the new FocusedField.
        var old = FocusedField;
        FocusedField = field;
        old?.RaiseEndEdit();
    }

    /// <summary>The topmost element under a screen point (pixels, origin bottom-left) that takes pointer hits, as of this frame's layout.</summary>
    public UiElement? Raycast(Vector2 screenPoint)
    {
        // Walks backwards because later elements are drawn over earlier ones.
        for (var i = _hitList.Count - 1; i >= 0; i--)
        {
            var e = _hitList[i];
            // An element that fails a test is passed over, so one beneath it can be hit.
            // Interactable is not tested: a switched-off control still covers what lies below, and
            // callers must check the flag.
            if (e.Graphic is { raycastTarget: true } && e.BlocksRaycasts && e.Rect.Contains(screenPoint)
                && (e.Clip is null || e.Clip.Value.Contains(screenPoint)))
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>Whether a pointer at <paramref name="screenPoint"/> lands on the UI (so the game can ignore it).</summary>
    public bool IsOverUi(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        /// <summary>
        /// Objects this pointer has entered and not yet left, ancestors included, whereas
        /// Data.Hovered is just the topmost object hit.
        /// </summary>
        public readonly List<SceneObject> Hovered = [];
        public SceneObject? DragTarget;
        public SceneObject? ClickTarget;
        public bool SeenThisFrame;
    }

    private void DispatchPointers(InputSystem input)
    {
        // The flags tell the mouse code after the loop whether a touch entry already handled the
        // mouse this frame.
        foreach (var p in _pointers.Values)
        {
            p.SeenThisFrame = false;
        }

        var touches = input.Touches;
        for (var t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            var state = StateFor(touch.FingerId);
            state.SeenThisFrame = true;
            var data = state.Data;
            data.Position = touch.Position;
            data.Delta = touch.DeltaPosition;
            var hit = Raycast(touch.Position);
            data.Hovered = hit?.Object;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    // Hover comes before the press, so a control gets its enter before its down.
                    UpdateHover(state, hit);
                    Press(state, hit, touch.Position);
                    break;
                case TouchPhase.Moved or TouchPhase.Stationary:
                    UpdateHover(state, hit);
                    // The drag goes to the object chosen at press time, wherever the pointer is
                    // now, and a stationary pointer sends none.
                    if (touch.Phase == TouchPhase.Moved && state.DragTarget is { } drag)
                    {
                        Send<IDragHandler>(drag, data, static (h, d) => h.OnDrag(d), gated: false);
                    }

                    break;
                default:
                    UpdateHover(state, hit);
                    // Every phase other than Began, Moved and Stationary ends the press, but only
                    // Ended can click.
                    Release(state, hit, click: touch.Phase == TouchPhase.Ended);
                    if (touch.FingerId != TouchContact.MouseId)
                    {
                        // A lifted finger no longer hovers, so its exits are sent before its state
                        // is dropped. The mouse keeps its state and goes on hovering.
                        UpdateHover(state, null);
                        _pointers.Remove(touch.FingerId);
                    }

                    break;
            }
        }

        // the mouse hovers without a press; a finger only while it touches
        if (input.MousePresent)
        {
            var mouse = StateFor(TouchContact.MouseId);
            if (!mouse.SeenThisFrame)
            {
                var hit = Raycast(input.MousePosition);
                // Must run before Position is overwritten: moving from x 100 to 110 gives a delta
                // of 10.
                mouse.Data.Delta = input.MousePosition - mouse.Data.Position;
                mouse.Data.Position = input.MousePosition;
                mouse.Data.Hovered = hit?.Object;
                UpdateHover(mouse, hit);
            }
        }
        else if (_pointers.TryGetValue(TouchContact.MouseId, out var gone) && !gone.SeenThisFrame)
        {
            UpdateHover(gone, null);
            _pointers.Remove(TouchContact.MouseId);
        }
    }

    private PointerState StateFor(int pointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out var state))
        {
            state = new PointerState();
            state.Data.PointerId = pointerId;
            _pointers[pointerId] = state;
        }

        return state;
    }

    private void Press(PointerState state, UiElement? hit, Vector2 position)
    {
        var data = state.Data;
        data.IsPressed = true;
        data.PressPosition = position;
        data.PointerPress = null;
        state.DragTarget = state.ClickTarget = null;
        if (hit is not { } e)
        {
            Focus(null);
            return;
        }

        // The three searches are independent and may find different objects: pressing a button
        // inside a draggable list can send down and click to the button and drags to the list.
        var down = FindHandler<IPointerDownHandler>(e.Object, e.Interactable);
        state.ClickTarget = FindHandler<IPointerClickHandler>(e.Object, e.Interactable);
        state.DragTarget = FindHandler<IDragHandler>(e.Object, e.Interactable);
        // With no down handler, the click target still counts as pressed and is sent the up.
        data.PointerPress = down ?? state.ClickTarget;
        // A press inside a usable input field leaves the focus alone here; any other press clears
        // it, before the down handlers run.
        var field = FindHandler<InputField>(e.Object, e.Interactable)?.GetComponent<InputField>();
        if (field is null || !field.IsInteractable())
        {
            Focus(null);
        }

        if (down is not null)
        {
            Send<IPointerDownHandler>(down, data, static (h, d) => h.OnPointerDown(d), gated: true);
        }
    }

    private void Release(PointerState state, UiElement? hit, bool click)
    {
        var data = state.Data;
        data.IsPressed = false;
        if (data.PointerPress is { } pressed)
        {
            // Not gated, so a control that counted the down also gets its up when its group was
            // switched off in between; otherwise Selectable would stay pressed.
            Send<IPointerUpHandler>(pressed, data, static (h, d) => h.OnPointerUp(d), gated: false);
        }

        // A click needs the release to land on the target or a descendant. Pressing a button's
        // label and releasing on the button's edge still clicks.
        if (click && state.ClickTarget is { } target && hit is { } e && IsOnPath(e.Object, target))
        {
            Send<IPointerClickHandler>(target, data, static (h, d) => h.OnPointerClick(d), gated: true);
        }

        data.PointerPress = null;
        state.DragTarget = state.ClickTarget = null;
    }

    /// <summary>
    /// Compares the hit's ancestor chain with the objects already entered. Going from label,
    /// button, panel to button, panel exits just the label; a null hit exits everything.
    /// </summary>
    private void UpdateHover(PointerState state, UiElement? hit)
    {
        _path.Clear();
        if (hit is { } e)
        {
            for (var t = e.Object.Transform; t is not null; t = t.Parent)
            {
                _path.Add(t.SceneObject);
                if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas)
                {
                    break;
                }
            }
        }

        // a pointer over a non-interactable part hovers nothing there, so it enters once that part opens up
        if (hit is { Interactable: false })
        {
            _path.Clear();
        }

        // exits first, innermost first; then enters, innermost first
        for (var i = 0; i < state.Hovered.Count;)
        {
            var o = state.Hovered[i];
            if (_path.Contains(o))
            {
                i++;
                continue;
            }

            // Removal shifts the next object into index i, so i is not advanced here.
            state.Hovered.RemoveAt(i);
            Send<IPointerExitHandler>(o, state.Data, static (h, d) => h.OnPointerExit(d), gated: false);
        }

        foreach (var o in _path)
        {
            if (state.Hovered.Contains(o))
            {
                continue;
            }

            state.Hovered.Add(o);
            Send<IPointerEnterHandler>(o, state.Data, static (h, d) => h.OnPointerEnter(d), gated: true);
        }
    }

    private static bool IsOnPath(SceneObject from, SceneObject target)
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == target)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first object from <paramref name="from"/> upwards with a live <typeparamref name="T"/>.</summary>
    private static SceneObject? FindHandler<T>(SceneObject from, bool interactable) where T : class
    {
        if (!interactable)
        {
            return null;
        }

        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                // A disabled component does not end the search; it carries on to the parent.
                if (components[i] is T and Behaviour { IsActiveAndEnabled: true })
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    // calls every live handler on the object; handlers may destroy or deactivate things, so take a copy first
    private void Send<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call, bool gated) where T : class
    {
        // Gated calls start something (enter, down, click) and need the groups' permission now;
        // ungated ones continue or finish it.
        if (target.IsDestroyed || (gated && !GroupsAllowInteraction(target)))
        {
            return;
        }

        var start = _handlers.Count;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T and Behaviour { IsActiveAndEnabled: true })
            {
                _handlers.Add(components[i]);
            }
        }

        // the list works as a stack, so a handler that causes pointer events of its own leaves this part intact
        var end = _handlers.Count;
        for (var i = start; i < end; i++)
        {
            // Checked again because an earlier handler in this loop may have disabled this one.
            if (_handlers[i] is not (Behaviour { IsActiveAndEnabled: true } and T handler))
            {
                continue;
            }

            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                // A broken menu handler is reported; the other handlers and the rest of the frame still run.
                Log.Error("{0} failed: {1}", handler, e);
            }
        }

        _handlers.RemoveRange(start, _handlers.Count - start);
    }
}
