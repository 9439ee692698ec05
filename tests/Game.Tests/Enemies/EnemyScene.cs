using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>A small level for enemy tests: a root, a floor and the content's templates placed in it.</summary>
internal static class EnemyScene
{
    public static SceneObject Level()
    {
        var level = new SceneObject("Level");
        var floor = new SceneObject("Floor", level.Transform);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        return level;
    }

    public static EnemyController Enemy(SceneObject level, Vector3 position, Quaternion? rotation = null)
    {
        Assert.True(ContentLibrary.TryGet(EnemyTemplate.TemplateName, out SceneObject template));
        SceneObject enemy = SceneObject.Instantiate(template, position, rotation ?? Quaternion.Identity, level.Transform);
        return enemy.GetComponent<EnemyController>()!;
    }

    public static Explosive Explosive(SceneObject level, Vector3 position)
    {
        Assert.True(ContentLibrary.TryGet(ExplosiveTemplate.TemplateName, out SceneObject template));
        return SceneObject.Instantiate(template, position, Quaternion.Identity, level.Transform).GetComponentInChildren<Explosive>()!;
    }

    /// <summary>A static wall of the given size standing on the floor at <paramref name="centre"/>.</summary>
    public static SceneObject Wall(SceneObject level, Vector3 centre, Vector3 size)
    {
        var wall = new SceneObject("Wall", level.Transform);
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    /// <summary>The cut target of an enemy: its capsule's cuttable part.</summary>
    public static DestructableObject Cuttable(EnemyController enemy) => enemy.destructable!;

    /// <summary>The scene objects directly under <paramref name="parent"/> whose name contains <paramref name="part"/>.</summary>
    public static List<SceneObject> ChildrenNamed(Transform parent, string part)
    {
        var found = new List<SceneObject>();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            SceneObject child = parent.GetChild(i).SceneObject;
            if (!child.IsDestroyed && !child.IsDestroyPending && child.Name.Contains(part, StringComparison.Ordinal))
            {
                found.Add(child);
            }
        }

        return found;
    }

    /// <summary>
    /// True when every edge of the mesh, with coincident vertices welded, is used by exactly two triangles
    /// in opposite directions: the surface is closed and consistently wound.
    /// </summary>
    public static bool IsClosed(Mesh mesh)
    {
        var weld = new Dictionary<Vector3, int>();
        var ids = new int[mesh.VertexCount];
        for (int v = 0; v < ids.Length; v++)
        {
            Vector3 key = Round(mesh.Vertices[v]);
            if (!weld.TryGetValue(key, out ids[v]))
            {
                ids[v] = weld[key] = weld.Count;
            }
        }

        var edges = new Dictionary<(int, int), int>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int[] tris = mesh.GetTriangles(s);
            for (int t = 0; t < tris.Length; t += 3)
            {
                for (int e = 0; e < 3; e++)
                {
                    int a = ids[tris[t + e]], b = ids[tris[t + (e + 1) % 3]];
                    if (a == b)
                    {
                        continue;
                    }

                    edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
                }
            }
        }

        foreach (((int a, int b), int count) in edges)
        {
            if (count != edges.GetValueOrDefault((b, a)))
            {
                return false;
            }
        }

        return edges.Count > 0;
    }

    private static Vector3 Round(Vector3 v) =>
        new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
