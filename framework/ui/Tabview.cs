using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Korvane;

/// <summary>
/// Tab pages of one size in the same place, changed by a horizontal slide over <see cref="snappingTime"/>:
/// the old page leaves on one side while the new one enters from the other, a page width (this rect's
/// width) in all. <see cref="currentTab"/> changes when a slide finishes.
/// </summary>
public class Tabview : Component
{
    /// <summary>The pages, indexed from 0; designer-set.</summary>
    public List<RectTransform> rectTransforms = new();

    /// <summary>Seconds of scaled time one page change takes. Default 0.2.</summary>
    public float snappingTime = 0.2f;

    /// <summary>The page shown; updated when a change finishes.</summary>
    public int currentTab;

    private RectTransform? selfRect;
    private bool animaitonIsRunning;

    public RectTransform SelfRect => selfRect ??= GetComponent<RectTransform>()!;

    /// <summary>Whether a page change is running.</summary>
    public bool AnimatonIsRunning { get => animaitonIsRunning; set => animaitonIsRunning = value; }

    public int GetTabCount() => rectTransforms.Count;

    /// <summary>Slides to page <paramref name="tab"/> (clamped into the pages); nothing when it is the current one.</summary>
    public void ChangeTab(int tab)
    {
        if (rectTransforms.Count == 0) throw new IndexOutOfRangeException($"{Name}: tab view has no pages");
        int to = Math.Clamp(tab, 0, rectTransforms.Count - 1);
        int from = currentTab;
        if (to == from) return;
        animaitonIsRunning = true;
        StartRoutine(CommonCoroutine.Wait(ChangeTabCR(from, to), () => animaitonIsRunning = false));
    }

    /// <summary>The slide from page <paramref name="from"/> to page <paramref name="to"/>; the old page is drawn on top meanwhile.</summary>
    public IEnumerator ChangeTabCR(int from, int to)
    {
        bool rightToLeft = from < to;
        RectTransform fromTab = rectTransforms[from];
        RectTransform toTab = rectTransforms[to];
        toTab.Transform.SetAsFirstSibling();
        fromTab.Transform.SetAsLastSibling();
        float width = SelfRect.Size.X;
        var fromStart = new Vector2(0f, fromTab.AnchoredPosition.Y);
        var toStart = new Vector2(rightToLeft ? width : -width, toTab.AnchoredPosition.Y);
        fromTab.AnchoredPosition = fromStart;
        toTab.AnchoredPosition = toStart;
        yield return null;

        float side = rightToLeft ? 1f : -1f;
        Vector2 fromEnd = fromStart + new Vector2(-width * side, 0f);
        Vector2 toEnd = toStart + new Vector2(-width * side, 0f);
        float t = 0f;
        while (t < snappingTime)
        {
            float dt = Time.Delta;
            t += dt;
            width = SelfRect.Size.X;
            float step = width * dt / snappingTime;
            fromTab.AnchoredPosition = MoveTowards(fromTab.AnchoredPosition, fromEnd, step);
            toTab.AnchoredPosition = MoveTowards(toTab.AnchoredPosition, toEnd, step);
            yield return null;
        }

        fromTab.AnchoredPosition = fromEnd;
        toTab.AnchoredPosition = toEnd;
        toTab.Transform.SetAsLastSibling();
        currentTab = to;
        yield return null;
    }

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxStep)
    {
        Vector2 toTarget = target - current;
        float distance = toTarget.Length();
        return distance <= maxStep || distance == 0f ? target : current + toTarget / distance * maxStep;
    }
}
