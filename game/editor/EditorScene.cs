/*
 * Builds the editor as one scene made entirely in code. Open hands Build to the engine's scene
 * load, and Build creates the camera, sun, preview and screen widgets first, then the LevelEditor
 * and EditorSession components that work on them. Editor, session and side panel know each other
 * only through the fields, callbacks and click handlers set in Build, so their order matters: the
 * objects exist first, the wiring follows, and the first refresh and status message come last.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The Editor as a scene of its own: the camera at the level's framing, the sun, the level's preview and
/// the editor's screen (tool bar, status line, proof progress, side panel, palette). Back returns to the
/// game's title screen.
/// </summary>
public static class EditorScene
{
    public const string SceneName = "Editor";

    /// <summary>
    /// Shared by the tool bar, status row and palette; the alpha of 0.85 lets the arena show
    /// faintly through them.
    /// </summary>
    private static readonly Color Bar = new(0.08f, 0.09f, 0.15f, 0.85f);

    /// <summary>What the scene is made of, for the game's wiring and for tests.</summary>
    public sealed record Parts(LevelEditor Editor, EditorSession Session, EditorSidePanel Panel, Canvas Canvas,
        Button Back, Button Undo, Button Redo, Button Save, Button Prove, Button Play, IReadOnlyDictionary<string, Button> Palette);

    /// <summary>Replaces the running scene with the editor at the end of this frame.</summary>
    public static void Open(EditorDocument document) => EngineHost.RequireCurrent().LoadScene(SceneName, () => Build(document));

    /// <summary>Opens the level file at <paramref name="path"/>, or a new level in the player's folder when it is null.</summary>
    public static void Open(string? path) =>
        Open(path == null ? EditorDocument.New(PlayerLevels.FreePath("My Level")) : EditorDocument.Open(path));

    /// <summary>Builds the editor into the running engine; call outside a frame (or from a scene load).</summary>
    public static Parts Build(EditorDocument document)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().ClearColor = LevelCamera.DefaultSky;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(55f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.95f;

        // Carries the editor and session components, with the preview's view as a child, so hiding
        // that view during play leaves both components active.
        var editing = new SceneObject("Editing");
        var preview = new EditorPreview(editing.Transform);
        var canvasObject = new SceneObject("Editor Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        RectTransform screen = UIBuilder.Stretched("Editor Screen", canvas.Transform);

        RectTransform bar = UIBuilder.Element("Tool Bar", screen.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1080f, 150f));
        UIBuilder.Fill(bar, Bar);
        // Slots are 178 apart and buttons 166 wide, leaving gaps of 12. Slot 5 is centred at 95 +
        // 5 * 178 = 985 and ends at 1068 of the bar's 1080, so a seventh button would not fit.
        Button Tool(string caption, int slot, Color color) =>
            UIBuilder.Button(caption, bar.Transform, new Vector2(0f, 0.5f), new Vector2(95f + slot * 178f, -10f), new Vector2(166f, 96f), color, caption);
        Button back = Tool("Back", 0, MenuStyle.Muted);
        Button undo = Tool("Undo", 1, MenuStyle.Blue);
        Button redo = Tool("Redo", 2, MenuStyle.Blue);
        Button save = Tool("Save", 3, MenuStyle.Orange);
        Button prove = Tool("Prove", 4, new Color(0.55f, 0.35f, 0.85f));
        Button play = Tool("Play", 5, MenuStyle.Green);

        // Stacked by hand below the 150 high bar: this row starts at 156 and ends at 226, and the
        // progress bar follows at 232. Changing one height means moving what lies below.
        RectTransform statusRow = UIBuilder.Element("Status", screen.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -156f), new Vector2(1060f, 70f));
        UIBuilder.Fill(statusRow, Bar, 12f);
        Label status = UIBuilder.Text("Status Text", statusRow.Transform, "", 28f, Color.White);
        status.Wrap = true;
        RectTransform progress = UIBuilder.Element("Proof Progress", screen.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -232f), new Vector2(1060f, 46f));
        UIBuilder.Fill(progress, new Color(0.2f, 0.2f, 0.3f, 0.9f), 10f);
        // Zero width at the left edge: the bar starts empty and fills to the right as it is
        // widened.
        RectTransform fill = UIBuilder.Element("Proof Progress Fill", progress.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 46f));
        UIBuilder.Fill(fill, new Color(0.55f, 0.35f, 0.85f), 10f);
        Label progressText = UIBuilder.Text("Proof Progress Text", progress.Transform, "", 28f, Color.White);
        progress.SceneObject.SetActive(false);

        var palette = new Dictionary<string, Button>(StringComparer.Ordinal);
        List<string> templates = EditorPalette.Templates();
        // Adding 3 before dividing rounds up to whole rows of four: 7 templates give 2 rows and a
        // height of 220, 9 give 3 rows and 310.
        RectTransform paletteCard = UIBuilder.Element("Palette", screen.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1080f, 40f + 90f * ((templates.Count + 3) / 4)));
        UIBuilder.Fill(paletteCard, Bar);
        for (int i = 0; i < templates.Count; i++)
        {
            float x = -405f + (i % 4) * 270f;
            // Measured from the card's bottom edge, so the first templates form the lowest row.
            // Index 5 lands in the second column, second row: x -135, y 155.
            float y = 65f + (i / 4) * 90f;
            palette[templates[i]] = UIBuilder.Button("Palette " + templates[i], paletteCard.Transform, new Vector2(0.5f, 0f), new Vector2(x, y), new Vector2(256f, 78f), EditorPalette.ColorOf(templates[i]), templates[i]);
        }

        // The fields are filled before the component is attached, so code that runs on attaching
        // already finds them set.
        var editor = (LevelEditor)editing.AddComponent(new LevelEditor { document = document, preview = preview });
        var session = (EditorSession)editing.AddComponent(new EditorSession
        {
            editor = editor, status = status, progress = progress.SceneObject, progressFill = fill, progressText = progressText, screen = screen.SceneObject,
        });
        // Panel and session need each other: the panel takes the session's Report, so the session
        // must exist first and gets its panel afterwards.
        var panel = new EditorSidePanel(screen.Transform, editor, session.Report);
        session.panel = panel;
        editor.changed = session.ShowPanel;
        editor.play = session.Play;

        foreach ((string template, Button button) in palette)
        {
            // The loop variable is new in each pass, so every button keeps its own template.
            button.Clicked += () => session.Choose(template);
        }

        back.Clicked += session.Back;
        undo.Clicked += editor.Undo;
        redo.Clicked += editor.Redo;
        save.Clicked += session.Save;
        prove.Clicked += session.Prove;
        play.Clicked += session.Play;
        // Runs only now because the callbacks and the session's panel must be in place.
        editor.Refresh();
        session.ShowPanel();
        // Reported last so the opening message is the one left standing. For a refused file it is
        // the reader's error, shown over a blank level.
        session.Report(document.OpenError ?? $"Editing {Path.GetFileName(document.Path)}: pick a template below and click the arena");
        return new Parts(editor, session, panel, canvas, back, undo, redo, save, prove, play, palette);
    }
}
