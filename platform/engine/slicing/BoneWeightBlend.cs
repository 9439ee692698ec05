/*
 * Mixes two vertices' bone influences into one set of at most four. Lerp scales each side by its
 * share, Add merges entries by bone, and the strongest are then sorted out and rescaled to sum to
 * one.
 */
using Engine.Rendering;

namespace Engine.Slicing;

/// <summary>Blends the bone influences of two vertices for a point between them, keeping the four strongest.</summary>
internal static class BoneWeightBlend
{
    public static BoneWeight Lerp(in BoneWeight a, in BoneWeight b, float t)
    {
        // Eight slots cover the worst case, four influences per vertex with no bone in common.
        Span<int> bones = stackalloc int[8];
        Span<float> weights = stackalloc float[8];
        int count = 0;
        float sa = 1f - t;
        Add(bones, weights, ref count, a.Bone0, a.Weight0 * sa);
        Add(bones, weights, ref count, a.Bone1, a.Weight1 * sa);
        Add(bones, weights, ref count, a.Bone2, a.Weight2 * sa);
        Add(bones, weights, ref count, a.Bone3, a.Weight3 * sa);
        Add(bones, weights, ref count, b.Bone0, b.Weight0 * t);
        Add(bones, weights, ref count, b.Bone1, b.Weight1 * t);
        Add(bones, weights, ref count, b.Bone2, b.Weight2 * t);
        Add(bones, weights, ref count, b.Bone3, b.Weight3 * t);

        // Selection sort of at most eight entries: strongest influences first.
        for (int i = 0; i < count; i++)
        {
            int best = i;
            for (int j = i + 1; j < count; j++)
                if (weights[j] > weights[best]) best = j;
            (bones[i], bones[best]) = (bones[best], bones[i]);
            (weights[i], weights[best]) = (weights[best], weights[i]);
        }
        int kept = Math.Min(count, 4);
        float total = 0f;
        for (int i = 0; i < kept; i++) total += weights[i];
        // Without any positive weight there is nothing to normalise, so the nearer input is
        // returned unchanged, b at exactly 0.5.
        if (total <= 0f) return t < 0.5f ? a : b;
        // Dropped influences are shared out in proportion: 0.4, 0.3, 0.1, 0.1, 0.1 keeps a total
        // of 0.9, so 0.4 becomes about 0.444.
        float scale = 1f / total;
        return new BoneWeight(
            kept > 0 ? bones[0] : 0, kept > 0 ? weights[0] * scale : 0f,
            kept > 1 ? bones[1] : 0, kept > 1 ? weights[1] * scale : 0f,
            kept > 2 ? bones[2] : 0, kept > 2 ? weights[2] * scale : 0f,
            kept > 3 ? bones[3] : 0, kept > 3 ? weights[3] * scale : 0f);
    }

    private static void Add(Span<int> bones, Span<float> weights, ref int count, int bone, float weight)
    {
        if (weight <= 0f) return;
        // Merging before the sort ranks a bone by its combined weight: 0.2 from a and 0.15 from b
        // compete as 0.35, in one slot.
        for (int i = 0; i < count; i++)
        {
            if (bones[i] != bone) continue;
            weights[i] += weight;
            return;
        }
        bones[count] = bone;
        weights[count] = weight;
        count++;
    }
}
