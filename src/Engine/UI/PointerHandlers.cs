namespace Duoform.Engine;

// The pointer events a component can receive. The UI event system sends each to the nearest
// object at or above the hit element that has a component implementing the interface.

/// <summary>The pointer was pressed on this element.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>The press that began on this element ended (wherever the pointer is).</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Pressed and released on this element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>The pointer moved onto this element or one below it.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

/// <summary>The pointer left this element and everything below it.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>A press on this element moved past the drag threshold.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

/// <summary>The pointer moved while dragging this element.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>The drag of this element ended.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
