namespace Chromavelle.Engine.UI;

/// <summary>A finger went down on an element that could be dragged.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
