namespace Chromavelle.Engine.UI;

/// <summary>The dragging finger was lifted.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
