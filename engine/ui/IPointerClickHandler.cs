namespace Halvora.Engine.UI;

/// <summary>Called by the event system when the pointer is released over the same object it went down on.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
