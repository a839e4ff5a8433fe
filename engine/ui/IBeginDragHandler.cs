namespace Halvora.Engine.UI;

/// <summary>Called by the event system when a press that started over it moves beyond the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
