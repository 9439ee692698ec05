using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Korvane;

/// <summary>
/// The look of one tab button: an active and an inactive icon (exactly one shown) and an image container
/// that grows to <see cref="highlightScale"/> while the tab is active, animated or at once.
/// </summary>
public class MainTabUnit : Component
{
    public Vector3 normalScale = new(1f, 1f, 0f);
    public Vector3 highlightScale = new(1.2f, 1.2f, 0f);
    public Transform? imgContainer;

    /// <summary>For the owner; the unit itself does not touch them.</summary>
    public Button? button;
    public Label? title;
    public Color color = Color.White;

    public Image? activeIcon;
    public Image? inActiveIcon;

    private RoutineHandle animationCR;

    /// <summary>Animates to the active or inactive look over <paramref name="runTime"/> seconds; nothing while this object is inactive.</summary>
    public void ChangeState(bool isActive, float runTime)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        animationCR.Stop();
        animationCR = StartRoutine(CR_ChangeState(isActive, runTime));
    }

    /// <summary>Takes the look at once; a running animation is not stopped.</summary>
    public void ChangeStateImmediately(bool isActive)
    {
        ShowIcons(isActive);
        SetScale(isActive ? highlightScale : normalScale);
    }

    public IEnumerator CR_ChangeState(bool isActive, float runTime)
    {
        float v = 0f;
        // No run time is a change at once (1 / 0 would turn a paused frame's 0 × ∞ into NaN).
        float speed = runTime > 0f ? 1f / runTime : float.MaxValue;
        Vector3 startScale = imgContainer!.LocalScale;
        Vector3 endScale = isActive ? highlightScale : normalScale;
        ShowIcons(isActive);
        while (v < 1f)
        {
            v = runTime > 0f ? v + Time.Delta * speed : 1f;
            SetScale(Vector3.Lerp(startScale, endScale, Math.Clamp(v, 0f, 1f)));
            yield return null;
        }
    }

    // The UI draws a rect transform's own scale; keep it with the transform's.
    private void SetScale(Vector3 scale)
    {
        imgContainer!.LocalScale = scale;
        if (imgContainer.SceneObject.GetComponent<RectTransform>() is { } rect) rect.LocalScale = new Vector2(scale.X, scale.Y);
    }

    private void ShowIcons(bool isActive)
    {
        activeIcon!.SceneObject.SetActive(isActive);
        inActiveIcon!.SceneObject.SetActive(!isActive);
    }
}
