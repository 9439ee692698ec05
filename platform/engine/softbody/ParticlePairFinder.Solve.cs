using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.SoftBodies;

/// <summary>Keeping the listed pairs apart in every substep.</summary>
internal sealed partial class ParticlePairFinder
{
    /// <summary>
    /// Readies the step's pairs for its substeps: what they read of the bodies that stays the same all step
    /// (inverse masses, friction), once.
    /// </summary>
    public void PrepareSolve(List<ParticleSoftBody> bodies)
    {
        if (pairCount == 0) return;
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            bodyFriction[b] = body.CollisionMaterial?.Friction ?? 0f;
            body.InverseMassArray.CopyTo(solveInverseMasses, bodyStart[b]);
        }
    }

    /// <summary>
    /// Pushes touching pairs apart along their centre line, and lets friction (the mean of the two bodies'
    /// materials) hold back their sliding against each other, so stacked bodies do not glide off each other.
    /// Corrections are summed and then averaged per particle: resolving pairs one after another in a fixed
    /// order would push a resting stack steadily sideways.
    /// </summary>
    public void Solve(List<ParticleSoftBody> bodies)
    {
        if (pairCount == 0) return;
        for (int b = 0; b < bodies.Count; b++) LoadBody(b, bodies[b]);
        SolvePairs();
        for (int b = 0; b < bodies.Count; b++) ApplyToBody(b, bodies[b]);
    }

    /// <summary>
    /// Takes body <paramref name="b"/>'s particles as they are before this pass's pairs are solved, each
    /// with its radius (a pair then reads one entry a side), and clears their sums. Touches only that body's
    /// share of the arrays: bodies may be loaded on different threads at once.
    /// </summary>
    internal void LoadBody(int b, ParticleSoftBody body)
    {
        if (pairCount == 0) return;
        int first = bodyStart[b], count = bodyStart[b + 1] - first;
        var positions = body.PositionArray;
        float radius = body.ParticleRadius;
        var into = solvePositions.AsSpan(first, count);
        for (int i = 0; i < into.Length; i++) into[i] = new Vector4(positions[i], radius);
        body.PreviousPositionArray.CopyTo(solvePreviousPositions, first);
        Array.Clear(pairCorrections, first, count);
        Array.Clear(pairCorrectionCounts, first, count);
    }

    /// <summary>
    /// Sums the corrections of the pairs that touch. Most listed pairs are apart in any one pass, so a first
    /// sweep only picks out the touching ones, counting rather than branching (which pairs touch is close
    /// to random from one to the next). Both loops read through pointers: every index comes from the list
    /// this finder built for these arrays, and checking each read cost a tenth of the solve.
    /// </summary>
    internal unsafe void SolvePairs()
    {
        if (pairCount == 0) return;
        int touching = 0;
        int count = pairCount;
        // Sized with the list, whose room is set up front: this grows only when the list did.
        if (touchingPairs.Length < count) touchingPairs = new int[pairList.Length];
        fixed (Pair* list = pairList)
        fixed (Vector4* positions = solvePositions)
        fixed (Vector3* previous = solvePreviousPositions)
        fixed (float* inverseMasses = solveInverseMasses)
        fixed (float* friction = bodyFriction)
        fixed (Vector4* sums = pairCorrections)
        fixed (int* counts = pairCorrectionCounts)
        fixed (int* touchingList = touchingPairs)
        {
            for (int k = 0; k < count; k++)
            {
                var pair = list + k;
                var pa = positions[pair->A];
                var pb = positions[pair->B];
                var d = pb - pa;
                float distanceSquared = Dot(d, d);
                float reach = pa.W + pb.W;
                touchingList[touching] = k;
                // Not "less than reach²": a pair at a NaN distance is solved (and shows) as it always was.
                bool touches = !(distanceSquared >= reach * reach) & !(distanceSquared < 1e-18f);
                touching += Unsafe.BitCast<bool, byte>(touches);
            }
            for (int t = 0; t < touching; t++)
            {
                var pair = list + touchingList[t];
                int a = pair->A, b = pair->B;
                float wa = inverseMasses[a], wb = inverseMasses[b];
                float w = wa + wb;
                if (w <= 0f) continue;
                var pa = positions[a];
                var pb = positions[b];
                var xa = pa.AsVector3();
                var xb = pb.AsVector3();
                var d = xb - xa;
                float distance = MathF.Sqrt(Dot(d, d));
                var normal = d / distance;
                float depth = (pa.W + pb.W) - distance;
                var correction = normal * depth;

                float grip = 0.5f * (friction[pair->BodyA] + friction[pair->BodyB]);
                if (grip > 0f)
                {
                    var slide = (xa - previous[a]) - (xb - previous[b]);
                    var tangential = slide - normal * Dot(slide, normal);
                    float length = MathF.Sqrt(Dot(tangential, tangential));
                    float limit = grip * depth;
                    // slide is a's motion relative to b: moving b along it (and a against it) cancels it.
                    if (length > 1e-12f) correction += length <= limit ? tangential : tangential * (limit / length);
                }
                // The correction moves b relative to a; each side takes its share by inverse mass.
                sums[a] += new Vector4(-correction * (wa / w), 0f);
                counts[a]++;
                sums[b] += new Vector4(correction * (wb / w), 0f);
                counts[b]++;
            }
        }
    }

    /// <summary>Moves body <paramref name="b"/>'s particles by the mean of their pairs' corrections of this pass (any thread, as <see cref="LoadBody"/>).</summary>
    internal void ApplyToBody(int b, ParticleSoftBody body)
    {
        if (pairCount == 0) return;
        int first = bodyStart[b], count = bodyStart[b + 1] - first;
        body.ApplyPairCorrections(pairCorrections.AsSpan(first, count), pairCorrectionCounts.AsSpan(first, count));
    }

    /// <summary>
    /// The dot product of the first three components, summed in the order the processor's dot-product
    /// instruction sums them (so the result is the same to the bit), in plain multiplies and adds: those
    /// cost a fraction of that instruction, which was much of the time of a pair that is apart.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot(Vector4 a, Vector4 b)
    {
        var m = a * b;
        return (m.X + m.Y) + m.Z;
    }

    /// <inheritdoc cref="Dot(Vector4, Vector4)"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot(Vector3 a, Vector3 b)
    {
        var m = a * b;
        return (m.X + m.Y) + m.Z;
    }
}
