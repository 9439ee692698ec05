using System.Collections;
using Engine;
using Engine.UI;

namespace Korvane;

/// <summary>
/// Shows and hides a UI element by fading a canvas group's alpha between 0 and 1 in scaled time, and
/// keeps a container object active exactly while the alpha is above 0. One fade routine at most: a
/// reversal in mid-fade turns the running routine round. Sits on an object other than its container,
/// because the container is deactivated while hidden.
/// </summary>
public class CanvasGroupVisibility : Component, IUIVisibilityController
{
    private readonly SubscriptionEvent onStartShow;
    private readonly SubscriptionEvent onEndShow;
    private readonly SubscriptionEvent onStartHide;
    private readonly SubscriptionEvent onEndHide;

    /// <summary>Active while visible, inactive while hidden; set by designers.</summary>
    public RectTransform? _Container;

    /// <summary>Its alpha is the animated value; set by designers.</summary>
    public CanvasGroup? _CanvasGroup;

    /// <summary>Seconds of scaled time for a full fade from 0 to 1 or back.</summary>
    public float _AnimationTime = 0.5f;

    /// <summary>Whether the element is visible right after creation.</summary>
    public bool _ShowByDefault = false;

    private RoutineHandle? mAlphaUpdating;
    private float mTargetAlpha;

    public CanvasGroupVisibility()
    {
        onStartShow = new SubscriptionEvent();
        onEndShow = new SubscriptionEvent();
        onStartHide = new SubscriptionEvent();
        onEndHide = new SubscriptionEvent();
    }

    protected override void OnCreate()
    {
        float alpha = _ShowByDefault ? 1f : 0f;
        _CanvasGroup!.Alpha = alpha;
        mTargetAlpha = alpha;
        SetContainerActive(alpha > 0f);
    }

    public void Show()
    {
        mTargetAlpha = 1f;
        InvokeAlphaUpdate();
    }

    public void Hide()
    {
        mTargetAlpha = 0f;
        InvokeAlphaUpdate();
    }

    public void ShowImmediately()
    {
        _CanvasGroup!.Interactable = true;
        _CanvasGroup.Alpha = 1f;
        SetContainerActive(true);
    }

    public void HideImmediately()
    {
        _CanvasGroup!.Interactable = false;
        _CanvasGroup.Alpha = 0f;
        SetContainerActive(false);
    }

    public SubscriptionEvent GetOnStartShowEvent() => onStartShow;

    public SubscriptionEvent GetOnEndShowEvent() => onEndShow;

    public SubscriptionEvent GetOnStartHideEvent() => onStartHide;

    public SubscriptionEvent GetOnEndHideEvent() => onEndHide;

    /// <summary>Starts the fade routine unless one is running; a running one picks up the new target by itself.</summary>
    public void InvokeAlphaUpdate()
    {
        // A handle whose routine is gone counts as none: a fade that ended inside its own start call, or
        // one stopped with this object's deactivation, must not block every later fade.
        if (mAlphaUpdating == null || !mAlphaUpdating.Value.IsRunning)
        {
            mAlphaUpdating = StartRoutine(UpdateAlphaCR());
        }
    }

    private IEnumerator UpdateAlphaCR()
    {
        CanvasGroup group = _CanvasGroup!;
        if (mTargetAlpha == 1f && group.Alpha == 0f)
        {
            onStartShow.Invoke();
        }

        if (mTargetAlpha == 0f && group.Alpha == 1f)
        {
            onStartHide.Invoke();
        }

        if (group.Alpha != mTargetAlpha)
        {
            yield return null;
            while (true)
            {
                float direction = mTargetAlpha - group.Alpha >= 0f ? 1f : -1f;
                group.Alpha += direction * Time.Delta / _AnimationTime;
                SetContainerActive(group.Alpha > 0f);
                if (group.Alpha == mTargetAlpha)
                {
                    break;
                }

                yield return null;
            }
        }

        mAlphaUpdating = null;
        if (!ContainerActive)
        {
            onEndHide.Invoke();
        }

        if (ContainerActive)
        {
            onEndShow.Invoke();
        }
    }

    private bool ContainerActive => _Container!.SceneObject.ActiveSelf;

    private void SetContainerActive(bool active)
    {
        SceneObject container = _Container!.SceneObject;
        if (container.ActiveSelf != active)
        {
            container.SetActive(active);
        }
    }
}
