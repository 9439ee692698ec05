using Engine;

/// <summary>
/// The game's templates by name, as level files refer to them ("hero", "enemy", "explosive", "wall", ...).
/// Each content area registers its templates in <see cref="Registrars"/>; a template registered as a
/// builder is built on its first lookup and then shared. Templates live outside every scene, so one
/// process builds each at most once. Any thread: the start-up warm-up and the level catalogue look templates
/// up on two workers at once, so lookups and builds take one lock (the builders share caches of meshes and
/// materials, so two builds never run side by side either).
/// </summary>
public static class ContentLibrary
{
    // Every content area's registration, run once on the first lookup. Add a line per area.
    private static readonly Action[] Registrars =
    [
        EnemyTemplate.Register,
        BulletTemplate.Register,
        ExplosiveTemplate.Register,
        AimContent.Register,
        ArenaThemes.Register,
    ];

    private static readonly Dictionary<string, Func<SceneObject>> Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SceneObject> Templates = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static bool registered;

    /// <summary>Registers a ready template under <paramref name="name"/>, replacing any earlier one.</summary>
    public static void Register(string name, SceneObject template)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(template);
        lock (Gate)
        {
            Builders.Remove(name);
            Templates[name] = template;
        }
    }

    /// <summary>Registers a template built by <paramref name="build"/> on its first lookup.</summary>
    public static void Register(string name, Func<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (Gate)
        {
            Templates.Remove(name);
            Builders[name] = build;
        }
    }

    /// <summary>Whether a template of that name is registered (built or not).</summary>
    public static bool Contains(string name)
    {
        lock (Gate)
        {
            EnsureRegistered();
            return Templates.ContainsKey(name) || Builders.ContainsKey(name);
        }
    }

    /// <summary>The template registered under <paramref name="name"/>, built now if needed; false when there is none.</summary>
    public static bool TryGet(string name, out SceneObject template)
    {
        lock (Gate)
        {
            EnsureRegistered();
            if (Templates.TryGetValue(name, out template!))
            {
                return true;
            }

            if (!Builders.Remove(name, out Func<SceneObject>? build))
            {
                return false;
            }

            template = build();
            Templates[name] = template;
            return true;
        }
    }

    /// <summary>The names of every registered template, in no particular order.</summary>
    public static IReadOnlyCollection<string> Names
    {
        get
        {
            lock (Gate)
            {
                EnsureRegistered();
                var names = new HashSet<string>(Templates.Keys, StringComparer.Ordinal);
                names.UnionWith(Builders.Keys);
                return names;
            }
        }
    }

    // Under the lock.
    private static void EnsureRegistered()
    {
        if (registered)
        {
            return;
        }

        registered = true;
        for (int i = 0; i < Registrars.Length; i++)
        {
            Registrars[i]();
        }
    }
}
