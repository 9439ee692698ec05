using Engine;

namespace Korvane;

/// <summary>
/// Shows and hides several UI elements as one: every call goes to the visibility controller of each
/// listed object, in list order. Its events are those of the first listed object's controller.
/// </summary>
public class ComposeCanvasElementVisibilityController : Component, IUIVisibilityController
{
    /// <summary>Objects carrying a visibility controller; set by designers, the first one is observed.</summary>
    public List<SceneObject> visibilityControllers = new();

    public void Show()
    {
        for (int i = 0; i < visibilityControllers.Count; i++)
        {
            ControllerOn(visibilityControllers[i])?.Show();
        }
    }

    public void Hide()
    {
        for (int i = 0; i < visibilityControllers.Count; i++)
        {
            ControllerOn(visibilityControllers[i])?.Hide();
        }
    }

    public void ShowImmediately()
    {
        for (int i = 0; i < visibilityControllers.Count; i++)
        {
            ControllerOn(visibilityControllers[i])?.ShowImmediately();
        }
    }

    public void HideImmediately()
    {
        for (int i = 0; i < visibilityControllers.Count; i++)
        {
            ControllerOn(visibilityControllers[i])?.HideImmediately();
        }
    }

    /// <summary>Fails when the list is empty or its first object has no controller: designers list a controlled object first.</summary>
    public SubscriptionEvent GetOnStartShowEvent() => First.GetOnStartShowEvent();

    public SubscriptionEvent GetOnEndShowEvent() => First.GetOnEndShowEvent();

    public SubscriptionEvent GetOnStartHideEvent() => First.GetOnStartHideEvent();

    public SubscriptionEvent GetOnEndHideEvent() => First.GetOnEndHideEvent();

    private IUIVisibilityController First => ControllerOn(visibilityControllers[0])
        ?? throw new NullReferenceException($"'{visibilityControllers[0].Name}' carries no visibility controller");

    private static IUIVisibilityController? ControllerOn(SceneObject listed) =>
        listed == null ? null : listed.GetComponent<IUIVisibilityController>();
}
