using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A pointer event routed to a widget.</summary>
public sealed class PointerEventData
{
    /// <summary>Position in canvas units of the canvas that was hit.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public Canvas? canvas;
    public GameObject? pointerPress, pointerDrag, pointerEnter;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>Screen (window pixel) position.</summary>
    public Vector2 screenPosition;
    /// <summary>Screen (window pixel) position of the press.</summary>
    public Vector2 pressScreenPosition;
    public bool used;
    public void Use() => used = true;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>Receives a right click (the desktop's context click).</summary>
public interface ISecondaryClickHandler { void OnSecondaryClick(PointerEventData e); }
/// <summary>Receives keyboard input while selected.</summary>
public interface IKeyboardFocusable { void OnFocusKey(Engine.Input.Key key); bool AcceptsFocus { get; } }
