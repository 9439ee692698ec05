using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The level's own heads-up display, on a canvas of its own under the level (so it goes with the level):
/// the level's name (the game scene's own label shows its number), the enemies still standing, and on the first level a hint until the aim
/// is released. Nothing on it takes presses, so the whole screen stays a drag surface.
/// </summary>
public class PlayHud : Component
{
    public const string Hint = "Drag to aim, release to slice";

    private static readonly Color Ink = new(1f, 1f, 1f, 0.96f);
    private static readonly Color Pill = new(0.08f, 0.1f, 0.16f, 0.55f);

    /// <summary>The level whose state is shown; designer-set.</summary>
    public LevelController? level;

    /// <summary>Position of the level in the catalogue, from 1 (0: not from the catalogue).</summary>
    public int number;

    /// <summary>The level's name, shown beside its number.</summary>
    public string levelName = "";

    /// <summary>Shows the aiming hint until the release.</summary>
    public bool showHint;

    private Label enemiesLabel = null!;
    private SceneObject? hintObject;
    private int shownEnemies = -1;

    protected override void OnCreate()
    {
        var canvasObject = new SceneObject("Play HUD", Transform);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = -1;

        RectTransform top = Panel("Level Title", canvas.Transform, new Vector2(0f, 1f), new Vector2(40f, -180f), new Vector2(560f, 86f));
        Text(top.Transform, levelName, 46f, TextAlignment.Center);

        RectTransform enemies = Panel("Enemies Left", canvas.Transform, new Vector2(1f, 1f), new Vector2(-40f, -180f), new Vector2(340f, 86f));
        enemiesLabel = Text(enemies.Transform, "", 46f, TextAlignment.Center);

        if (showHint)
        {
            // Along the bottom edge, below the hero: the hero stands near the front of the arena, and the hint
            // must not hide the one thing the player is told to aim from.
            RectTransform hint = Panel("Hint", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(820f, 110f));
            Text(hint.Transform, Hint, 54f, TextAlignment.Center);
            hintObject = hint.SceneObject;
        }
    }

    protected override void OnLateFrame()
    {
        int left = level!.EnemiesLeft;
        if (left != shownEnemies)
        {
            shownEnemies = left;
            enemiesLabel.Text = left == 1 ? "1 enemy left" : $"{left} enemies left";
        }

        if (hintObject != null && level.Player!.TouchUp && hintObject.ActiveSelf)
        {
            hintObject.SetActive(false);
        }
    }

    private static RectTransform Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rect = UIBuilder.Element(name, parent, anchor, anchor, position, size);
        Image fill = UIBuilder.Fill(rect, Pill, size.Y * 0.5f);
        fill.RaycastTarget = false;
        return rect;
    }

    private static Label Text(Transform parent, string text, float size, TextAlignment alignment)
    {
        Label label = UIBuilder.Text("Text", parent, text, size, Ink);
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }
}
