namespace Halvora.Engine.UI;

/// <summary>Called by the event system when the pointer moves during a drag that began over it.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
