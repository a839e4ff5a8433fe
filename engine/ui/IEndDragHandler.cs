namespace Halvora.Engine.UI;

/// <summary>Called by the event system when the pointer is released during a drag that began over it.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
