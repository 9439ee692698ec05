using Engine;

/// <summary>The templates the palette offers: every one a level file can place, the hero's start first.</summary>
public static class EditorPalette
{
    private static readonly string[] Leading = [AimContent.Hero, EnemyTemplate.TemplateName, ExplosiveTemplate.TemplateName, AimContent.Wall, AimContent.TerminatingWall, AimContent.Obstacle, AimContent.Floor];

    public static List<string> Templates()
    {
        var names = new List<string>(Leading);
        var rest = new List<string>();
        foreach (string name in ContentLibrary.Names)
        {
            // The aim ray is the level's own and bullets are what enemies fire: neither is placed by hand.
            if (name != AimContent.AimRay && name != BulletTemplate.TemplateName && Array.IndexOf(Leading, name) < 0)
            {
                rest.Add(name);
            }
        }

        rest.Sort(StringComparer.Ordinal);
        names.AddRange(rest);
        return names;
    }

    public static Color ColorOf(string template) => template switch
    {
        AimContent.Hero => new Color(0.2f, 0.45f, 1f),
        EnemyTemplate.TemplateName => new Color(0.85f, 0.2f, 0.25f),
        ExplosiveTemplate.TemplateName => new Color(0.95f, 0.55f, 0.1f),
        AimContent.TerminatingWall => new Color(0.6f, 0.08f, 0.14f),
        AimContent.Wall or AimContent.Obstacle or AimContent.Floor => new Color(0.45f, 0.5f, 0.62f),
        _ => new Color(0.35f, 0.38f, 0.45f),
    };
}
