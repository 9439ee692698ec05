using System.Numerics;
using Engine;
using Engine.UI;

namespace Korvane;

/// <summary>
/// A vertical, virtualising list on a UI viewport: any number of data objects, but holders (UI objects
/// made from per-data templates) only for the items inside the viewport or within the two recycle
/// offsets of it. Holders leaving that window are deactivated into a cache per template and reused.
/// Items are measured when bound (their height plus 1 unit of spacing), and the scroll position is
/// corrected when an item above the first visible one changes height, so visible content does not jump.
/// Scrolls by mostly vertical drags with inertia, clamps at both ends, glides to or jumps to an item.
/// Positions and heights are canvas units; <see cref="Position"/> is the distance from the content's top
/// to the viewport's top.
/// </summary>
public partial class RecycleListView : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    /// <summary>How far above the viewport's top a holder is kept. Default 0.</summary>
    public float topRecycleDelayOffset;

    /// <summary>How far below the viewport's bottom items are given holders. Default 0.</summary>
    public float botRecycleDelayOffset;

    /// <summary>Hand drags the list does not take on to the outer receivers below.</summary>
    public bool emitDragEvents;

    public IDragBeginHandler? beginDragHandler;
    public IDragHandler? dragHandler;
    public IDragEndHandler? endDragHandler;

    private bool autoScroll;
    private ViewItem? targetScroll;
    private bool isDragging = true;
    private float endDragVelocity;
    private float _position;
    private Canvas? _canvas;
    private RectTransform? _selfRectTf;
    private readonly List<ViewItem> items = new();
    private readonly Dictionary<SceneObject, List<SceneObject>> cache = new(ReferenceEqualityComparer.Instance);
    private IHandler? recursiveListViewHandler;

    /// <summary>Index of the first item inside the window at the end of the last frame.</summary>
    public int LastFirstItemInVP;

    /// <summary>The scroll offset: content top to viewport top, canvas units; never negative after a frame.</summary>
    public float Position { get => _position; set => _position = value; }

    public int ItemCount => items.Count;

    public Canvas? Canvas => _canvas is { IsDestroyed: false } ? _canvas : _canvas = GetComponentInParent<Canvas>();

    public RectTransform SelfRectTf => _selfRectTf ??= GetComponent<RectTransform>()!;

    /// <summary>Whether a glide to an item is running.</summary>
    public bool IsGliding => autoScroll;

    /// <summary>The inertia step: canvas units per frame while coasting.</summary>
    public float CoastStep => endDragVelocity;

    /// <summary>Stores the handler that picks templates and fills holders; call before the first frame with items.</summary>
    public void Init(IHandler handler) => recursiveListViewHandler = handler;

    /// <summary>Appends one unbound item per data object, in order.</summary>
    public void AppendData(IReadOnlyList<object> data)
    {
        for (int i = 0; i < data.Count; i++) items.Add(new ViewItem(data[i]));
    }

    /// <summary>Inserts one unbound item at <paramref name="index"/> (0 … <see cref="ItemCount"/>).</summary>
    public void InsertAt(int index, object data)
    {
        if ((uint)index > (uint)items.Count) throw new IndexOutOfRangeException($"insert index {index} outside 0 … {items.Count}");
        items.Insert(index, new ViewItem(data));
    }

    /// <summary>Returns every holder to the cache, removes all items and scrolls to the top.</summary>
    public void ClearData()
    {
        for (int i = 0; i < items.Count; i++) CacheHolder(items[i]);
        items.Clear();
        _position = 0f;
    }

    /// <summary>Starts a glide to the first item holding this very object; nothing when there is none.</summary>
    public void ScrollTo(object data)
    {
        int index = IndexOf(data);
        if (index < 0) return;
        targetScroll = items[index];
        autoScroll = true;
    }

    /// <summary>
    /// Jumps to the first item holding this very object: its top at the viewport's top, counting the
    /// stored heights above it (an item never shown counts 1). Nothing when there is none.
    /// </summary>
    public void SetPositionTO(object data)
    {
        int index = IndexOf(data);
        if (index < 0) return;
        LastFirstItemInVP = index;
        float position = 0f;
        for (int i = 0; i < index; i++) position += items[i].Height;
        _position = position;
    }

    /// <summary>The distinct scene objects of the current holders, in item order.</summary>
    public List<SceneObject> GetAllView()
    {
        var views = new List<SceneObject>();
        for (int i = 0; i < items.Count; i++)
        {
            RectTransform? holder = items[i].rectTf;
            if (holder is not null && !views.Contains(holder.SceneObject)) views.Add(holder.SceneObject);
        }
        return views;
    }

    public float GetViewportLength() => SelfRectTf.Size.Y;

    /// <summary>A pointer movement in screen pixels as a vertical step in canvas units.</summary>
    public float GetDragDelta(Vector2 delta) => delta.Y / (Canvas?.ScaleFactor ?? 1f);

    /// <summary>
    /// Whether an item whose top is <paramref name="lPos"/> below the content's top and which is
    /// <paramref name="h"/> tall overlaps the window (the viewport widened by the two offsets), ends included.
    /// </summary>
    public bool IsInViewPort(float lPos, float h, float viewPortL)
    {
        float p = _position - lPos;
        float top = topRecycleDelayOffset;
        float bot = -viewPortL - botRecycleDelayOffset;
        return (bot <= p && p <= top) || (p - h <= top && (p >= top || p - h >= bot)) || (p - h <= bot && bot <= p);
    }

    /// <summary>A holder for <paramref name="data"/>: the last cached one of its template, else a new copy.</summary>
    public SceneObject GetHolder(object data)
    {
        SceneObject template = recursiveListViewHandler!.GetTemplate(data);
        if (cache.TryGetValue(template, out List<SceneObject>? cached) && cached.Count > 0)
        {
            SceneObject holder = cached[^1];
            cached.RemoveAt(cached.Count - 1);
            holder.SetActive(true);
            return holder;
        }
        return SceneObject.Instantiate(template, Transform);
    }

    /// <summary>Unbinds <paramref name="item"/>: its holder, if any, is deactivated into its template's cache.</summary>
    public void CacheHolder(ViewItem item)
    {
        SceneObject template = recursiveListViewHandler!.GetTemplate(item.data);
        if (!cache.TryGetValue(template, out List<SceneObject>? cached))
        {
            cached = new List<SceneObject>();
            cache.Add(template, cached);
        }
        SceneObject? holder = item.GetObjectHolderForRecycle();
        if (holder is null) return;
        holder.SetActive(false);
        cached.Add(holder);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (!Enabled) return;
        Vector2 d = e.Delta.LengthSquared() > 0f ? Vector2.Normalize(e.Delta) : Vector2.Zero;
        isDragging = MathF.Abs(d.Y) > 0.5f && !autoScroll;
        if (isDragging) endDragVelocity = 0f;
        else if (emitDragEvents) beginDragHandler?.OnBeginDrag(e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (emitDragEvents && !isDragging) dragHandler?.OnDrag(e);
        if (!isDragging) return;
        float step = GetDragDelta(e.Delta);
        _position += step;
        endDragVelocity = step;
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (emitDragEvents && !isDragging) endDragHandler?.OnEndDrag(e);
        isDragging = false;
    }

    protected override void OnFrame()
    {
        if (items.Count == 0) return;
        Coast();
        if (_position < 0f)
        {
            _position = 0f;
            endDragVelocity = 0f;
        }

        float viewport = GetViewportLength();
        float contentEnd = BindWindow(viewport);
        ClampAtEnd(contentEnd, viewport);
        for (int i = 0; i < items.Count; i++) items[i].UpdatePosition(_position);
        Glide(viewport);
        for (int i = 0; i < items.Count; i++)
        {
            if (!IsInViewPort(items[i].LocalPos, items[i].Height, viewport)) continue;
            LastFirstItemInVP = i;
            break;
        }
    }

    private void Coast()
    {
        if (isDragging || autoScroll) return;
        float sign = endDragVelocity >= 0f ? 1f : -1f;
        float magnitude = MathF.Abs(endDragVelocity) - 60f * Time.Delta;
        if (magnitude > 0f)
        {
            endDragVelocity = sign * magnitude;
            _position += sign * magnitude;
        }
        else
        {
            endDragVelocity = 0f;
        }
    }

    /// <summary>Binds the items entering the window, unbinds those leaving it, lays them out; returns the content's length.</summary>
    private float BindWindow(float viewport)
    {
        float y = 0f;
        for (int i = 0; i < items.Count; i++)
        {
            ViewItem item = items[i];
            item.UpdateHeight();
            if (IsInViewPort(y, item.Height, viewport) && item.rectTf is null) Bind(i, item, viewport);
            item.UpdateLocalPos(y);
            if (!IsInViewPort(y, item.Height, viewport)) CacheHolder(item);
            y += item.Height;
        }
        return y;
    }

    private void Bind(int index, ViewItem item, float viewport)
    {
        SceneObject holder = GetHolder(item.data);
        item.rectTf = holder.GetComponent<RectTransform>()
            ?? throw new NullReferenceException($"list holder '{holder.Name}' has no rect transform");
        recursiveListViewHandler!.UpdateView(item.data, holder);
        float oldHeight = item.Height;
        // Twice: a layout that fits its content may need its children's sizes from the first pass.
        LayoutRebuilder.ForceRebuildImmediate(item.rectTf);
        LayoutRebuilder.ForceRebuildImmediate(item.rectTf);
        item.UpdateHeight();
        if (index < LastFirstItemInVP) _position += item.Height - oldHeight;
        if (index >= 1)
        {
            ViewItem previous = items[index - 1];
            if (!IsInViewPort(previous.LocalPos, previous.Height, viewport)) CacheHolder(previous);
        }
    }

    // The viewport reaching past the content's end stops the list there, whatever carried it past
    // (a long coasting step can leave no item in the window at all).
    private void ClampAtEnd(float contentEnd, float viewport)
    {
        if (_position - contentEnd <= -viewport) return;
        _position = MathF.Max(0f, contentEnd - viewport);
        endDragVelocity = 0f;
        autoScroll = false;
    }

    private void Glide(float viewport)
    {
        if (!autoScroll) return;
        ViewItem target = targetScroll!;
        if (IsInViewPort(target.LocalPos, target.Height, viewport))
        {
            autoScroll = false;
            return;
        }
        float sign = target.LocalPos - _position >= 0f ? 1f : -1f;
        _position += Time.Delta * viewport * 5f * sign;
    }

    private int IndexOf(object data)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (ReferenceEquals(items[i].data, data)) return i;
        }
        return -1;
    }
}
