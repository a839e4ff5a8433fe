namespace Halvora.Engine.UI;

/// <summary>Called by the event system when the pointer leaves it and all its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
