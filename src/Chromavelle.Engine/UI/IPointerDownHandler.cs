namespace Chromavelle.Engine.UI;

/// <summary>A finger went down on the element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
