namespace Halvora.Engine.UI;

/// <summary>Called by the event system when the pointer goes down over it (or a child without a handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
