using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane.Utils;

namespace Korvane;

/// <summary>
/// A horizontal, endless carousel: its elements sit in slots <see cref="spacing"/> apart around the view's
/// centre and repeat every n slots. The element nearest the centre is widened and its neighbours pushed
/// apart. Drags move it directly; a release coasts, slowing by <see cref="inertia"/>, then snaps the
/// nearest slot to the centre over <see cref="snapTime"/>. Slot k is centred at x = spacing × k − position
/// (canvas units; a larger position moves the elements left). Needs at least two elements.
/// </summary>
public class CentralSnapScrollView : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    /// <summary>Told when the central element changes (designer-bound first, then code listeners).</summary>
    public CallbackList OnIndexChanged = new();

    /// <summary>Told right after <see cref="OnIndexChanged"/>; may be null.</summary>
    public Action? IndexPositionChanged;

    /// <summary>The scroll position in canvas units: 0 puts slot 0 at the centre.</summary>
    public float position;

    /// <summary>The distance between slot centres and the width of an element away from the centre. Default 300.</summary>
    public float spacing = 300f;

    /// <summary>How far elements are pushed from the centre, and half the central element's extra width. Default 300.</summary>
    public float zeroSpacing = 300f;

    /// <summary>The slot nearest the centre, recomputed by every layout.</summary>
    public int zeroPaddingIndex;

    /// <summary>Seconds of scaled time a snap takes. Default 0.2.</summary>
    public float snapTime = 0.2f;

    /// <summary>The coast's deceleration: canvas units per frame, per second. Default 100.</summary>
    public float inertia = 100f;

    /// <summary>At the first frame, take the view's own children as the elements. Default true.</summary>
    public bool autoInit = true;

    private RoutineHandle snapCR;
    private Canvas? _canvas;
    private List<RectTransform> childElements = new();
    private int currentCentralViewIndex;
    private float velocity;
    private List<RectTransform>? displayList;
    private readonly List<RectTransform> viewList = new();

    public Canvas? Canvas => _canvas is { IsDestroyed: false } ? _canvas : _canvas = GetComponentInParent<Canvas>();

    /// <summary>Index in the element list of the element nearest the centre.</summary>
    public int CurrentCentralIndex { get; set; }

    /// <summary>While true, drag steps and <see cref="ScrollToItem"/> do not move the view.</summary>
    public bool IsBlock { get; set; }

    /// <summary>The elements in slot order from left to right, as of the last layout.</summary>
    public IReadOnlyList<RectTransform> ViewList => viewList;

    /// <summary>Whether a coast or snap is running.</summary>
    public bool IsMoving => snapCR.IsRunning;

    /// <summary>Adopts the elements (their order is their index), scrolls to slot 0 and lays them out.</summary>
    public void Init(List<RectTransform> childElements)
    {
        this.childElements = childElements;
        displayList = new List<RectTransform>(childElements);
        viewList.Clear();
        viewList.AddRange(childElements);
        position = 0f;
        UpdateViewPosition();
    }

    /// <summary>Glides until the slot <paramref name="viewItem"/> occupies now is at the centre; not while blocked.</summary>
    public void ScrollToItem(RectTransform viewItem)
    {
        if (IsBlock || !TryTargetSlot(viewItem, out int slot)) return;
        snapCR.Stop();
        snapCR = StartRoutine(SnapToIndexCR(slot));
    }

    /// <summary>Jumps to where <see cref="ScrollToItem"/> would glide to, blocked or not.</summary>
    public void SetPosition(RectTransform viewItem)
    {
        if (!TryTargetSlot(viewItem, out int slot)) return;
        position = spacing * slot;
        UpdateViewPosition();
    }

    /// <summary>A pointer movement in screen pixels as a horizontal step in canvas units.</summary>
    public float GetDragDelta(Vector2 delta) => delta.X / (Canvas?.ScaleFactor ?? 1f);

    /// <summary>Lays the elements out for <see cref="position"/>; runs after every change of it.</summary>
    public void UpdateViewPosition()
    {
        if (displayList is null) return;
        viewList.Clear();
        int n = displayList.Count;
        float loop = spacing * n;
        float span = spacing * (n - 1);
        Wrap(span, loop);

        float q = position - span / 2f;
        float b = MathF.Round(q / span, MidpointRounding.ToEven);
        int first = (int)MathF.Round((q - b) / spacing, MidpointRounding.ToEven);
        float centralX = 0f;
        for (int k = first; k < first + n; k++)
        {
            float x = spacing * k - position;
            if (k == first || x < MathF.Abs(centralX))
            {
                zeroPaddingIndex = k;
                centralX = x;
            }
            RectTransform element = displayList[Mod(k, n)];
            viewList.Add(element);
            element.AnchoredPosition = new Vector2(x, element.AnchoredPosition.Y);
        }

        for (int i = 0; i < n; i++) Magnify(displayList[i]);

        currentCentralViewIndex = zeroPaddingIndex;
        int central = Mod(zeroPaddingIndex, n);
        if (central == CurrentCentralIndex) return;
        CurrentCentralIndex = central;
        OnIndexChanged.Invoke(Name);
        IndexPositionChanged?.Invoke();
    }

    public void OnBeginDrag(PointerEvent e) => snapCR.Stop();

    public void OnDrag(PointerEvent e)
    {
        if (IsBlock) return;
        float d = GetDragDelta(e.Delta);
        position -= d;
        velocity = -d;
        UpdateViewPosition();
    }

    public void OnEndDrag(PointerEvent e)
    {
        RoutineHandle coast = StartRoutine(EndDragSnapCR());
        // A coast with nothing to coast starts its snap at once, inside the start call; the handle then
        // kept must be the snap's, so that the next drag can stop it.
        if (coast.IsRunning) snapCR = coast;
    }

    /// <summary>Coasts with the last drag step, shrinking by <see cref="inertia"/> per second, then snaps.</summary>
    public IEnumerator EndDragSnapCR()
    {
        float m = MathF.Abs(velocity);
        float s = velocity >= 0f ? 1f : -1f;
        while (m > 0f)
        {
            yield return null;
            // A coast slows to a stop; it never turns back.
            m = MathF.Max(0f, m - inertia * Time.Delta);
            float old = position;
            position += m * s;
            UpdateViewPosition();
            if (position == old) m = 0f;
        }
        snapCR = StartRoutine(SnapToIndexCR(currentCentralViewIndex));
    }

    /// <summary>Moves linearly until slot <paramref name="index"/> is at the centre, in <see cref="snapTime"/> seconds.</summary>
    public IEnumerator SnapToIndexCR(int index)
    {
        float target = spacing * index;
        float dis = MathF.Abs(target - position);
        float dir = target - position >= 0f ? 1f : -1f;
        float speed = dis / snapTime;
        float moved = 0f;
        while (moved < dis)
        {
            yield return null;
            float step = MathF.Min(Time.Delta * speed, dis - moved);
            position += step * dir;
            moved += step;
            UpdateViewPosition();
        }
    }

    protected override void OnFirstFrame()
    {
        if (!autoInit) return;
        List<Transform> children = Transform.GetChildren();
        var elements = new List<RectTransform>(children.Count);
        for (int i = 0; i < children.Count; i++) elements.Add(children[i].SceneObject.GetComponent<RectTransform>()!);
        Init(elements);
    }

    // Whole loops of the carousel only, so the arrangement on screen is the same before and after.
    private void Wrap(float span, float loop)
    {
        if (position < -span) position += MathF.Ceiling((-span - position) / loop) * loop;
        if (position > span) position -= MathF.Ceiling((position - span) / loop) * loop;
    }

    private void Magnify(RectTransform element)
    {
        float x = element.AnchoredPosition.X;
        float t = Math.Clamp(MathF.Abs(x) / spacing, 0f, 1f);
        element.AnchorMin = new Vector2(0.5f, element.AnchorMin.Y);
        element.AnchorMax = new Vector2(0.5f, element.AnchorMax.Y);
        float side = x >= 0f ? 1f : -1f;
        element.AnchoredPosition = new Vector2(x + zeroSpacing * t * side, element.AnchoredPosition.Y);
        float width = spacing + 2f * zeroSpacing + (spacing - (spacing + 2f * zeroSpacing)) * t;
        element.SizeDelta = new Vector2(width, element.SizeDelta.Y);
    }

    private bool TryTargetSlot(RectTransform viewItem, out int slot)
    {
        slot = 0;
        if (displayList is null) return false;
        int a = viewList.IndexOf(viewItem);
        if (a < 0) return false;
        int b = viewList.IndexOf(displayList[CurrentCentralIndex]);
        slot = a + currentCentralViewIndex - b;
        return true;
    }

    private static int Mod(int k, int n) => ((k % n) + n) % n;
}
