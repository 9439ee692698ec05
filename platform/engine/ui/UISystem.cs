using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The UI of the running engine: the canvases, pointer handling and the draw list.
/// At the input stage it hit-tests the raw pointer against the graphics front to back; a press that
/// begins on a graphic that takes presses belongs to the UI (the game's pointer never sees that press,
/// its hold or its release) and drives buttons and drags. After each frame it applies layouts and
/// rebuilds <see cref="DrawCommands"/>, which the desktop backend draws in order.
/// </summary>
public sealed class UISystem
{
    /// <summary>Pointer travel, in screen pixels, after which a press on a drag receiver becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly EngineHost host;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> roots = new();
    private readonly List<UIDrawCommand> drawCommands = new();
    private readonly List<HitTarget> hitTargets = new();
    private readonly List<Button> buttons = new();
    private readonly List<Graphic> graphicScratch = new();
    private readonly List<IDragBeginHandler> beginScratch = new();
    private readonly List<IDragHandler> dragScratch = new();
    private readonly List<IDragEndHandler> endScratch = new();
    private readonly PointerEvent pointerEvent = new();

    private Graphic? claimedGraphic;
    private bool pressActive;
    private bool dragging;
    private Button? pressButton;
    private SceneObject? dragReceiver;
    private Vector2 lastPosition;

    private UISystem(EngineHost host)
    {
        this.host = host;
        host.SetStageWork(FrameStage.UIPointer, ProcessPointer);
        host.SetStageWork(FrameStage.UILayout, PrepareDraw);
        Input.SetPressClaimer(ClaimPress);
    }

    /// <summary>The UI of the current engine host (made on first use).</summary>
    public static UISystem Current => EngineHost.RequireCurrent().GetOrAddService(static host => new UISystem(host));

    /// <summary>The engine host this UI belongs to.</summary>
    public EngineHost Host => host;

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>What to draw, back to front, as of the end of the last frame (or the last <see cref="PrepareDraw"/>).</summary>
    public IReadOnlyList<UIDrawCommand> DrawCommands => drawCommands;

    /// <summary>True while a press that began on the UI is held.</summary>
    public bool HasPress => pressActive;

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Applies every layout and rebuilds the draw list from the current UI state.</summary>
    public void PrepareDraw()
    {
        CollectRoots();
        for (var i = 0; i < roots.Count; i++) LayoutRebuilder.ForceRebuildImmediate(roots[i].RectTransform);
        Refresh();
    }

    /// <summary>The front-most graphic that takes presses at a screen position, or null.</summary>
    public Graphic? HitTest(Vector2 screenPosition)
    {
        var index = HitIndex(screenPosition);
        return index < 0 ? null : hitTargets[index].Graphic;
    }

    /// <summary>
    /// Asked by the input snapshot, before any game code runs, about each new press: true when it begins on
    /// a graphic that takes presses, which keeps the whole press (down, hold, release) from the game.
    /// </summary>
    private bool ClaimPress(Vector2 position)
    {
        Refresh();
        var index = HitIndex(position);
        claimedGraphic = index < 0 ? null : hitTargets[index].Graphic;
        return claimedGraphic is not null;
    }

    /// <summary>Buttons and drags, after the frame's callbacks, from the pointer as this frame's snapshot saw it.</summary>
    private void ProcessPointer()
    {
        Refresh();
        var position = Input.PointerPosition;
        if (Input.RawPointerDown && Input.PointerClaimedByUi && claimedGraphic.Exists()) BeginPress(claimedGraphic!, position);
        claimedGraphic = null;
        if (pressActive && (Input.RawPointerHeld || Input.RawPointerUp)) TrackPress(position);
        if (pressActive && Input.RawPointerUp) EndPress(position);
        UpdateLooks(position);
    }

    private void BeginPress(Graphic hit, Vector2 position)
    {
        pressActive = true;
        dragging = false;
        lastPosition = position;
        pointerEvent.PressPosition = position;
        pointerEvent.Position = position;
        pointerEvent.Delta = Vector2.Zero;
        pointerEvent.PressedObject = hit.SceneObject;
        pressButton = FindButton(hit.SceneObject);
        if (pressButton is not null && !pressButton.IsInteractable) pressButton = null;
        if (pressButton is not null) pressButton.IsPressed = true;
        dragReceiver = FindDragReceiver(hit.SceneObject);
    }

    private void TrackPress(Vector2 position)
    {
        var delta = position - lastPosition;
        lastPosition = position;
        pointerEvent.Position = position;
        pointerEvent.Delta = delta;
        if (dragReceiver is null || !dragReceiver.Exists()) return;
        if (!dragging)
        {
            if (Vector2.Distance(position, pointerEvent.PressPosition) < DragThreshold) return;
            dragging = true;
            // A drag that a list or carousel takes over is not also a click on a button inside it.
            if (pressButton is not null && !ReferenceEquals(pressButton.SceneObject, dragReceiver)) CancelButtonPress();
            SendBeginDrag();
            SendDrag();
            return;
        }
        if (delta != Vector2.Zero) SendDrag();
    }

    private void EndPress(Vector2 position)
    {
        pressActive = false;
        if (dragging && dragReceiver.Exists()) SendEndDrag();
        dragging = false;
        dragReceiver = null;
        var button = pressButton;
        CancelButtonPress();
        if (button is null || !button.IsInteractable) return;
        var index = HitIndex(position);
        if (index >= 0 && ReferenceEquals(FindButton(hitTargets[index].Graphic.SceneObject), button)) Dispatch(button);
    }

    private void CancelButtonPress()
    {
        if (pressButton is not null) pressButton.IsPressed = false;
        pressButton = null;
    }

    private static void Dispatch(Button button)
    {
        try
        {
            button.Click();
        }
        catch (Exception e)
        {
            Log.Error($"Button '{button.Name}': click handler failed: {Guard.Describe(e)}");
        }
    }

    private void SendBeginDrag()
    {
        beginScratch.Clear();
        dragReceiver!.GetComponents(beginScratch);
        for (var i = 0; i < beginScratch.Count; i++)
        {
            try { beginScratch[i].OnBeginDrag(pointerEvent); }
            catch (Exception e) { ReportDragFailure(e); }
        }
    }

    private void SendDrag()
    {
        dragScratch.Clear();
        dragReceiver!.GetComponents(dragScratch);
        for (var i = 0; i < dragScratch.Count; i++)
        {
            try { dragScratch[i].OnDrag(pointerEvent); }
            catch (Exception e) { ReportDragFailure(e); }
        }
    }

    private void SendEndDrag()
    {
        endScratch.Clear();
        dragReceiver!.GetComponents(endScratch);
        for (var i = 0; i < endScratch.Count; i++)
        {
            try { endScratch[i].OnEndDrag(pointerEvent); }
            catch (Exception e) { ReportDragFailure(e); }
        }
    }

    private void ReportDragFailure(Exception e) => Log.Error($"UI drag receiver on '{dragReceiver?.Name}' failed: {Guard.Describe(e)}");

    private void UpdateLooks(Vector2 position)
    {
        var index = HitIndex(position);
        var hovered = index < 0 ? null : FindButton(hitTargets[index].Graphic.SceneObject);
        for (var i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            button.IsHovered = ReferenceEquals(button, hovered);
            button.ApplyLook();
        }
    }

    private static Button? FindButton(SceneObject start)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var button = t.SceneObject.GetComponent<Button>();
            if (button is { Enabled: true }) return button;
        }
        return null;
    }

    private static SceneObject? FindDragReceiver(SceneObject start)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (obj.GetComponent<IDragHandler>() is not null || obj.GetComponent<IDragBeginHandler>() is not null
                || obj.GetComponent<IDragEndHandler>() is not null)
                return obj;
        }
        return null;
    }

    private int HitIndex(Vector2 screenPosition)
    {
        for (var i = hitTargets.Count - 1; i >= 0; i--)
        {
            var target = hitTargets[i];
            if (target.Graphic.IsActiveAndEnabled && target.ScreenRect.Contains(screenPosition)) return i;
        }
        return -1;
    }

    private void CollectRoots()
    {
        roots.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || canvas.RectTransform.ParentRect is not null) continue;
            // Insertion keeps canvases with equal sort orders in their enabling order.
            var at = roots.Count;
            while (at > 0 && roots[at - 1].SortOrder > canvas.SortOrder) at--;
            roots.Insert(at, canvas);
        }
    }

    private void Refresh()
    {
        drawCommands.Clear();
        hitTargets.Clear();
        buttons.Clear();
        CollectRoots();
        for (var i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
            var rect = canvas.RectTransform;
            rect.ResolveLocal(out var local, out _, out var frame);
            Visit(rect, local, frame, canvas.ScaleFactor, 1f, true, true, Rect.Everything);
        }
    }

    private void Visit(RectTransform rect, Rect local, UIFrame frame, float scale, float alpha, bool interactable, bool blocks, Rect clip)
    {
        var obj = rect.SceneObject;
        var group = obj.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksInput;
        }
        var button = obj.GetComponent<Button>();
        if (button is not null)
        {
            button.groupsInteractable = interactable;
            buttons.Add(button);
        }
        var screenRect = Rect.FromCorners(frame.Apply(local.Min), frame.Apply(local.Max)).Scaled(scale);
        graphicScratch.Clear();
        obj.GetComponents(graphicScratch);
        for (var i = 0; i < graphicScratch.Count; i++)
        {
            var graphic = graphicScratch[i];
            if (!graphic.Enabled) continue;
            AddDrawCommand(graphic, screenRect, frame, scale, alpha, clip);
            if (graphic.RaycastTarget && blocks) hitTargets.Add(new HitTarget(graphic, screenRect.Intersect(clip)));
        }
        // A mask limits its children (not itself) to its own rectangle, drawing and presses alike.
        if (obj.GetComponent<RectMask>() is { Enabled: true }) clip = clip.Intersect(screenRect);
        var transform = rect.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var childObject = transform.GetChild(i).SceneObject;
            if (!childObject.ActiveSelf) continue;
            var child = childObject.GetComponent<RectTransform>();
            if (child is null) continue;
            child.ComputeInParent(local, out var childLocal, out var childPivot);
            Visit(child, childLocal, frame.Child(childPivot, child.LocalScale), scale, alpha, interactable, blocks, clip);
        }
    }

    private void AddDrawCommand(Graphic graphic, Rect screenRect, UIFrame frame, float scale, float alpha, Rect clip)
    {
        var color = graphic.TintedColor;
        color = color.WithAlpha(color.A * alpha);
        var uniform = MathF.Min(MathF.Abs(frame.Scale.X), MathF.Abs(frame.Scale.Y)) * scale;
        switch (graphic)
        {
            case Image image:
                drawCommands.Add(new UIDrawCommand(UIDrawKind.Image, image, screenRect, color, image.CornerRadius * uniform,
                    image.Texture, null, 0f, TextAlignment.Center, clip));
                break;
            case Label label:
                drawCommands.Add(new UIDrawCommand(UIDrawKind.Text, label, screenRect, color, 0f, null, label.Text,
                    label.FontSize * uniform, label.Alignment, clip, label.Wrap));
                break;
        }
    }

    private readonly record struct HitTarget(Graphic Graphic, Rect ScreenRect);
}
