/*
 * Adds a component to scene objects that turns the pointer callbacks they receive into short text
 * entries. Each callback appends to Log, so the list keeps the order in which events arrived.
 * Tests attach recorders with On and then compare the returned list with the entries they expect.
 */
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

/// <summary>Writes every pointer event it gets to a shared log as "kind:object", drags with their delta.</summary>
internal sealed class PointerRecorder : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Starts as a private empty list; On swaps in a shared one, which is what makes the order of
    /// events between different objects visible.
    /// </summary>
    public List<string> Log { get; set; } = [];

    public void OnPointerDown(PointerEventData eventData) => Log.Add($"down:{Name}");

    public void OnPointerUp(PointerEventData eventData) => Log.Add($"up:{Name}");

    public void OnPointerClick(PointerEventData eventData) => Log.Add($"click:{Name}");

    public void OnPointerEnter(PointerEventData eventData) => Log.Add($"enter:{Name}");

    public void OnPointerExit(PointerEventData eventData) => Log.Add($"exit:{Name}");

    public void OnBeginDrag(PointerEventData eventData) => Log.Add($"begin:{Name}");

    public void OnDrag(PointerEventData eventData) => Log.Add($"drag:{Name}:{eventData.Delta.X},{eventData.Delta.Y}");

    public void OnEndDrag(PointerEventData eventData) => Log.Add($"end:{Name}");

    /// <summary>
    /// Returns the same list it was given, so a test can attach recorders and keep the log in one
    /// expression.
    /// </summary>
    public static List<string> On(List<string> log, params SceneObject[] objects)
    {
        foreach (var sceneObject in objects)
        {
            sceneObject.AddComponent<PointerRecorder>().Log = log;
        }

        return log;
    }
}
