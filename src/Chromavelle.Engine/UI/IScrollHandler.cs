namespace Chromavelle.Engine.UI;

/// <summary>The wheel moved over the element.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
