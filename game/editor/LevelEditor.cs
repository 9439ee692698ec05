using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The editor's hands on the level: a click on the arena places the palette's template on the grid (Shift
/// places it freely), a press on an object selects it and a drag moves it, the white handle turns it (as
/// does the wheel), the yellow one resizes a wall; Delete removes, Ctrl+Z / Ctrl+Y undo and redo, Space
/// plays. A drag on empty ground (or inside a floor: a floor is picked by its border) moves the camera's
/// framing, and the wheel with nothing selected zooms it.
/// Each drag is one step of the undo history, committed on release. Reads the pointer only when the press
/// did not land on the editor's panels.
/// </summary>
public sealed class LevelEditor : Component
{
    /// <summary>Grid step of placing and moving, world units.</summary>
    public const float Grid = 0.5f;

    /// <summary>Degrees one notch of the wheel turns the selected object (grid on).</summary>
    public const float WheelTurn = 15f;

    private enum Drag
    {
        None,
        Move,
        Turn,
        Resize,
        Pan,
    }

    /// <summary>Degrees of field of view one notch of the wheel zooms the framing by.</summary>
    public const float WheelZoom = 2f;

    private Drag drag;
    private Vector3 dragOffset;
    private Vector3 dragPosition;
    private float dragYaw;
    private Vector3? dragSize;
    private Vector3 panAnchor;
    private Vector3 panOffset;
    private int shownVersion = -1;
    private int shownSelection = -2;

    public EditorDocument? document;

    public EditorPreview? preview;

    /// <summary>Told when the level or the selection changed, so the panels show it again.</summary>
    public Action? changed;

    /// <summary>Told to play the level (Space).</summary>
    public Action? play;

    /// <summary>The template the next click places, or null to select and drag.</summary>
    public string? Tool { get; set; }

    /// <summary>The selected object's index, or -1.</summary>
    public int Selected { get; private set; } = -1;

    public LevelEdit Edit => document!.Edit;

    public void Select(int index)
    {
        Selected = index;
        Refresh();
    }

    public void Undo()
    {
        if (Edit.Undo())
        {
            KeepSelection();
        }
    }

    public void Redo()
    {
        if (Edit.Redo())
        {
            KeepSelection();
        }
    }

    public void DeleteSelected()
    {
        if (Selected >= 0)
        {
            Edit.Delete(Selected);
            Selected = -1;
            Refresh();
        }
    }

    /// <summary>Shows the level again if it changed since it was last shown; the frame's only look at the model.</summary>
    public void Refresh()
    {
        if (Edit.Version != shownVersion)
        {
            shownVersion = Edit.Version;
            preview!.Rebuild(Edit);
            FrameCamera();
            shownSelection = -2;
        }

        if (Selected != shownSelection)
        {
            shownSelection = Selected;
            ShowSelection();
            changed?.Invoke();
        }
    }

    /// <summary>Puts the main camera at the level's framing, as the game will.</summary>
    public void FrameCamera()
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }

        LevelCameraPose pose = Edit.Header.Camera;
        camera.Transform.Position = pose.Position;
        camera.Transform.Rotation = Rotations.LookRotation(pose.LookAt - pose.Position, Vector3.UnitY);
        camera.FieldOfView = pose.FieldOfView;
    }

    /// <summary>The point on the ground (y = 0) under a screen position, if the camera looks at the ground there.</summary>
    public static bool GroundPoint(Vector2 screen, out Vector3 point)
    {
        point = default;
        if (Camera.Main is not { } camera)
        {
            return false;
        }

        Ray ray = camera.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Y) < 1e-5f)
        {
            return false;
        }

        float t = -ray.Origin.Y / ray.Direction.Y;
        point = ray.Origin + ray.Direction * t;
        return t > 0f;
    }

    /// <summary>The height a template stands at: surfaces on the ground by half their height, the rest at 0.</summary>
    public static float StandingHeight(string template, Vector3? size) => template switch
    {
        AimContent.Floor => -(size?.Y ?? 0.5f) * 0.5f,
        _ when size is { } s => s.Y * 0.5f,
        _ => 0f,
    };

    protected override void OnFrame()
    {
        Refresh();
        if (EditorTextField.Focused != null)
        {
            return;
        }

        ReadKeys();
        ReadWheel();
        ReadPointer();
    }

    private void ReadKeys()
    {
        bool control = Input.GetKey(Key.Control);
        if (control && Input.GetKeyDown(Key.Z))
        {
            Undo();
        }
        else if (control && Input.GetKeyDown(Key.Y))
        {
            Redo();
        }
        else if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace))
        {
            DeleteSelected();
        }
        else if (Input.GetKeyDown(Key.Space))
        {
            play?.Invoke();
        }
        else if (Input.GetKeyDown(Key.Escape) && Tool != null)
        {
            Tool = null;
            changed?.Invoke();
        }
    }

    private void ReadWheel()
    {
        float notches = Input.ScrollDelta.Y;
        if (notches == 0f || drag != Drag.None)
        {
            return;
        }

        if (Selected < 0)
        {
            LevelCameraPose camera = Edit.Header.Camera;
            Edit.SetCamera(camera with { FieldOfView = Math.Clamp(camera.FieldOfView - MathF.Sign(notches) * WheelZoom, 10f, 120f) });
            Refresh();
            return;
        }

        float step = Input.GetKey(Key.Shift) ? 1f : WheelTurn;
        Edit.Turn(Selected, Edit.Objects[Selected].Rotation.Y + MathF.Sign(notches) * step);
        Refresh();
    }

    private void ReadPointer()
    {
        bool free = Input.GetKey(Key.Shift);
        if (Input.PointerDown && GroundPoint(Input.PointerPosition, out Vector3 point))
        {
            Press(point, free);
        }
        else if (drag != Drag.None && Input.PointerHeld && GroundPoint(Input.PointerPosition, out point))
        {
            DragTo(point, free);
        }

        if (drag != Drag.None && !Input.PointerHeld)
        {
            Release();
        }
    }

    private void Press(Vector3 point, bool free)
    {
        if (Tool is { } template)
        {
            Vector3 at = Snap(point, free);
            int index = Edit.Place(template, at with { Y = StandingHeight(template, LevelEdit.DefaultSize(template)) });
            Tool = null;
            Selected = index;
            Refresh();
            return;
        }

        if (Selected >= 0 && HandleHit(point, out Drag handle))
        {
            BeginDrag(handle, point);
            return;
        }

        int picked = Pick(point);
        Selected = picked;
        Refresh();
        if (picked >= 0)
        {
            BeginDrag(Drag.Move, point);
        }
        else
        {
            drag = Drag.Pan;
            panAnchor = point;
            panOffset = Vector3.Zero;
        }
    }

    // The grabbed ground point stays under the pointer: the camera moves by what the pointer moved on the ground.
    private void PanTo(Vector3 point)
    {
        Vector3 step = new(panAnchor.X - point.X, 0f, panAnchor.Z - point.Z);
        panOffset += step;
        if (Camera.Main is { } camera)
        {
            camera.Transform.Position += step;
        }
    }

    private void BeginDrag(Drag kind, Vector3 point)
    {
        LevelObjectEntry entry = Edit.Objects[Selected];
        drag = kind;
        dragPosition = entry.Position;
        dragYaw = entry.Rotation.Y;
        dragSize = entry.Size;
        dragOffset = entry.Position - point;
    }

    private void DragTo(Vector3 point, bool free)
    {
        if (drag == Drag.Pan)
        {
            PanTo(point);
            return;
        }

        LevelObjectEntry entry = Edit.Objects[Selected];
        Vector3 flat = new(point.X - entry.Position.X, 0f, point.Z - entry.Position.Z);
        switch (drag)
        {
            case Drag.Move:
                Vector3 to = Snap(point + dragOffset, free);
                dragPosition = new Vector3(to.X, entry.Position.Y, to.Z);
                break;
            case Drag.Turn when flat.LengthSquared() > 0.01f:
                float yaw = MathF.Atan2(flat.X, flat.Z) * 180f / MathF.PI;
                dragYaw = free ? yaw : MathF.Round(yaw / WheelTurn) * WheelTurn;
                break;
            case Drag.Resize when entry.Size is { } size:
                Vector3 local = Vector3.Transform(flat, Rotations.Euler(0f, -entry.Rotation.Y, 0f));
                Vector3 half = Snap(new Vector3(MathF.Abs(local.X), 0f, MathF.Abs(local.Z)), free);
                dragSize = new Vector3(MathF.Max(half.X * 2f, Grid * (free ? 0.2f : 1f)), size.Y, MathF.Max(half.Z * 2f, Grid * (free ? 0.2f : 1f)));
                break;
        }

        preview!.Pose(Selected, dragPosition, dragYaw, dragSize, entry.Rotation);
        preview.Select(Selected, entry, dragPosition, dragYaw, dragSize);
    }

    private void Release()
    {
        Drag was = drag;
        drag = Drag.None;
        if (was == Drag.Pan)
        {
            LevelCameraPose camera = Edit.Header.Camera;
            var moved = new Vector3(MathF.Round(panOffset.X * 100f) / 100f, 0f, MathF.Round(panOffset.Z * 100f) / 100f);
            if (moved != Vector3.Zero)
            {
                Edit.SetCamera(camera with { Position = camera.Position + moved, LookAt = camera.LookAt + moved });
            }

            Refresh();
            FrameCamera();
            return;
        }

        LevelObjectEntry entry = Edit.Objects[Selected];
        if (was == Drag.Move && dragPosition != entry.Position)
        {
            Edit.Move(Selected, dragPosition);
        }
        else if (was == Drag.Turn && dragYaw != entry.Rotation.Y)
        {
            Edit.Turn(Selected, dragYaw);
        }
        else if (was == Drag.Resize && dragSize is { } size && size != entry.Size)
        {
            Edit.Resize(Selected, size);
            Edit.Move(Selected, entry.Position);
        }

        Refresh();
        ShowSelection();
    }

    private bool HandleHit(Vector3 point, out Drag handle)
    {
        LevelObjectEntry entry = Edit.Objects[Selected];
        Vector3 footprint = EditorPreview.Footprint(entry.Size);
        var ground = new Vector2(point.X, point.Z);
        Vector3 turn = EditorPreview.HandlePosition(entry.Position, entry.Rotation.Y, EditorPreview.TurnHandleDistance + footprint.Z * 0.5f);
        Vector3 size = EditorPreview.SizeHandlePosition(entry.Position, entry.Rotation.Y, footprint);
        handle = Drag.None;
        if (entry.Size != null && Vector2.Distance(ground, new Vector2(size.X, size.Z)) < 0.5f)
        {
            handle = Drag.Resize;
        }
        else if (Vector2.Distance(ground, new Vector2(turn.X, turn.Z)) < 0.5f)
        {
            handle = Drag.Turn;
        }

        return handle != Drag.None;
    }

    /// <summary>How near its border a floor is picked, world units: inside that, a press on it moves the framing.</summary>
    public const float FloorBorder = 0.75f;

    // The smallest object whose footprint holds the point: a keg on the floor is picked before the floor,
    // and a floor only near its border, since it lies under everything.
    private int Pick(Vector3 point)
    {
        int best = -1;
        float bestArea = float.MaxValue;
        for (int i = 0; i < Edit.Objects.Count; i++)
        {
            LevelObjectEntry entry = Edit.Objects[i];
            Vector3 footprint = EditorPreview.Footprint(entry.Size);
            Vector3 local = Vector3.Transform(new Vector3(point.X - entry.Position.X, 0f, point.Z - entry.Position.Z), Rotations.Euler(0f, -entry.Rotation.Y, 0f));
            float area = footprint.X * footprint.Z;
            bool inside = MathF.Abs(local.X) <= footprint.X * 0.5f + 0.1f && MathF.Abs(local.Z) <= footprint.Z * 0.5f + 0.1f;
            bool nearBorder = MathF.Abs(local.X) >= footprint.X * 0.5f - FloorBorder || MathF.Abs(local.Z) >= footprint.Z * 0.5f - FloorBorder;
            if (inside && (entry.Template != AimContent.Floor || nearBorder) && area < bestArea)
            {
                best = i;
                bestArea = area;
            }
        }

        return best;
    }

    private void KeepSelection()
    {
        if (Selected >= Edit.Objects.Count)
        {
            Selected = -1;
        }

        Refresh();
        ShowSelection();
        changed?.Invoke();
    }

    private void ShowSelection()
    {
        LevelObjectEntry? entry = Selected >= 0 ? Edit.Objects[Selected] : null;
        preview!.Select(Selected, entry, entry?.Position ?? default, entry?.Rotation.Y ?? 0f, entry?.Size);
    }

    private static Vector3 Snap(Vector3 point, bool free) =>
        free ? point : new Vector3(MathF.Round(point.X / Grid) * Grid, point.Y, MathF.Round(point.Z / Grid) * Grid);
}
