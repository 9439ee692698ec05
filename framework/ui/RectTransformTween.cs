using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane.Utils;

namespace Korvane;

/// <summary>
/// Shows and hides a UI element by sliding its container between anchored position (0, 0), shown, and
/// <see cref="hidePosition"/>, hidden, linearly in scaled time. Every <see cref="Show"/> or
/// <see cref="Hide"/> replaces the running slide, which carries on from where the element is.
/// </summary>
public class RectTransformTween : Component, IUIVisibilityController
{
    private readonly SubscriptionEvent onStartShow;
    private readonly SubscriptionEvent onEndShow;
    private readonly SubscriptionEvent onStartHide;
    private readonly SubscriptionEvent onEndHide;

    /// <summary>
    /// Easing of the slide, designer-set (default ease-in-out). The slide moves linearly in time; the curve
    /// is kept for designers and not consulted, so timing and events stay exactly as the routine states.
    /// </summary>
    public Curve transitionCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Seconds of scaled time for a full slide between shown and hidden.</summary>
    public float transitionDuration = 0.3f;

    /// <summary>The container's anchored position while hidden, canvas units.</summary>
    public Vector2 hidePosition = Vector2.Zero;

    /// <summary>Whether the element rests shown right after creation.</summary>
    public bool showByDefault = false;

    /// <summary>The rect transform that moves; set by designers.</summary>
    public RectTransform? container;

    private RoutineHandle? animationCr;

    // 0 is fully shown, 1 fully hidden; may overshoot for one step, the position never does.
    private float normalizedTime;
    private float targetNormalizedTime;

    public RectTransformTween()
    {
        onStartShow = new SubscriptionEvent();
        onEndShow = new SubscriptionEvent();
        onStartHide = new SubscriptionEvent();
        onEndHide = new SubscriptionEvent();
    }

    protected override void OnCreate()
    {
        if (showByDefault)
        {
            ShowImmediately();
        }
        else
        {
            HideImmediately();
        }
    }

    public void Show()
    {
        StopAnimation();
        targetNormalizedTime = 0f;
        animationCr = StartRoutine(AnimationCR());
    }

    public void Hide()
    {
        StopAnimation();
        targetNormalizedTime = 1f;
        animationCr = StartRoutine(AnimationCR());
    }

    public void ShowImmediately()
    {
        StopAnimation();
        normalizedTime = 0f;
        ApplyPosition();
    }

    public void HideImmediately()
    {
        StopAnimation();
        normalizedTime = 1f;
        ApplyPosition();
    }

    public SubscriptionEvent GetOnStartShowEvent() => onStartShow;

    public SubscriptionEvent GetOnEndShowEvent() => onEndShow;

    public SubscriptionEvent GetOnStartHideEvent() => onStartHide;

    public SubscriptionEvent GetOnEndHideEvent() => onEndHide;

    private IEnumerator AnimationCR()
    {
        // Asked to go where it already rests: no start event and no twitch, just the end event, as a fade
        // that is already at its target does.
        if (normalizedTime == targetNormalizedTime)
        {
            FinishAt(targetNormalizedTime);
            yield break;
        }

        if (normalizedTime == 1f)
        {
            onStartShow.Invoke();
        }

        if (normalizedTime == 0f)
        {
            onStartHide.Invoke();
        }

        float direction = Sign(targetNormalizedTime - normalizedTime);
        while (Sign(targetNormalizedTime - normalizedTime) == direction)
        {
            yield return null;
            normalizedTime += Time.Delta * direction / transitionDuration;
            ApplyPosition();
        }

        FinishAt(targetNormalizedTime);
    }

    private void FinishAt(float target)
    {
        normalizedTime = target;
        ApplyPosition();
        if (normalizedTime == 1f)
        {
            onEndHide.Invoke();
        }

        if (normalizedTime == 0f)
        {
            onEndShow.Invoke();
        }
    }

    private static float Sign(float difference) => difference >= 0f ? 1f : -1f;

    private void StopAnimation()
    {
        if (animationCr != null)
        {
            StopRoutine(animationCr.Value);
        }
    }

    private void ApplyPosition()
    {
        container!.AnchoredPosition = Vector2.Lerp(Vector2.Zero, hidePosition, Math.Clamp(normalizedTime, 0f, 1f));
    }
}
