using Engine;
using Engine.Rendering;

/// <summary>
/// The colour themes of the level groups, as templates a level file places once ("theme-harbour", ...).
/// A level without one keeps the arena's own sand walls, green floor and blue sky.
/// </summary>
public static class ArenaThemes
{
    public static void Register()
    {
        Add("harbour", wall: new(0.62f, 0.72f, 0.84f), floor: new(0.93f, 0.83f, 0.64f), obstacle: new(0.96f, 0.6f, 0.34f), sky: new(0.58f, 0.84f, 0.95f));
        Add("dusk", wall: new(0.74f, 0.62f, 0.92f), floor: new(0.98f, 0.78f, 0.64f), obstacle: new(0.42f, 0.8f, 0.78f), sky: new(0.97f, 0.68f, 0.6f));
        Add("frost", wall: new(0.9f, 0.96f, 1f), floor: new(0.66f, 0.83f, 0.95f), obstacle: new(0.56f, 0.5f, 0.86f), sky: new(0.76f, 0.87f, 0.98f));
        Add("ember", wall: new(0.44f, 0.4f, 0.45f), floor: new(0.86f, 0.58f, 0.42f), obstacle: new(0.96f, 0.78f, 0.3f), sky: new(0.96f, 0.6f, 0.42f));
    }

    /// <summary>The template name of a theme.</summary>
    public static string TemplateName(string theme) => "theme-" + theme;

    private static void Add(string name, Color wall, Color floor, Color obstacle, Color sky) =>
        ContentLibrary.Register(TemplateName(name), () =>
        {
            var root = SceneObject.CreateTemplate("Theme " + name);
            root.AddComponent(new ArenaTheme
            {
                wallMaterial = new Material(name + " wall", wall),
                floorMaterial = new Material(name + " floor", floor),
                obstacleMaterial = new Material(name + " obstacle", obstacle),
                skyColor = sky,
            });
            return root;
        });
}
