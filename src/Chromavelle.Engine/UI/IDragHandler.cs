namespace Chromavelle.Engine.UI;

/// <summary>The dragging finger moved.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
