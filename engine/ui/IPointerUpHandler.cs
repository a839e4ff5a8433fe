namespace Halvora.Engine.UI;

/// <summary>Called by the event system when the pointer is released after going down over it, wherever the release is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
