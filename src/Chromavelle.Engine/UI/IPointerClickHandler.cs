namespace Chromavelle.Engine.UI;

/// <summary>Press and release happened on the same element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
