using System.Numerics;

namespace Engine.SoftBodies;

/// <summary>
/// Finds, once per step, the particle pairs that may touch during the step (different bodies always; the
/// same body when its self-collisions are on and the two do not overlap at rest), with a spatial hash built
/// by counting sort into fixed arrays, and keeps them apart in every substep.
/// </summary>
internal sealed class ParticlePairFinder
{
    private bool bodiesChanged = true;
    private int particleCount;
    private int[] bodyOfParticle = [];
    private int[] localIndex = [];
    private int[] cellX = [];
    private int[] cellY = [];
    private int[] cellZ = [];
    private int[] bucketOfParticle = [];
    private int[] bucketStart = [];
    private int[] sorted = [];
    private int tableMask;
    private Pair[] pairList = new Pair[256];
    private int pairCount;

    private struct Pair
    {
        public int BodyA, A, BodyB, B;
    }

    public int PairCount => pairCount;

    public void MarkBodiesChanged() => bodiesChanged = true;

    public void Build(List<ParticleSoftBody> bodies, float dt)
    {
        pairCount = 0;
        if (!NeedsPairs(bodies)) return;
        if (bodiesChanged) Resize(bodies);

        float maxRadius = 0f, maxSpeed = 0f;
        foreach (var body in bodies)
        {
            maxRadius = MathF.Max(maxRadius, body.ParticleRadius);
            var v = body.VelocityArray;
            for (int i = 0; i < v.Length; i++) maxSpeed = MathF.Max(maxSpeed, v[i].LengthSquared());
        }
        maxSpeed = MathF.Sqrt(maxSpeed);
        // Two particles closing at full speed cover 2·v·dt in a step; candidates within that margin are kept.
        float margin = 2f * maxSpeed * dt + 0.25f * maxRadius;
        float cellSize = 2f * maxRadius + margin;
        float inverseCell = 1f / cellSize;

        Array.Clear(bucketStart);
        for (int g = 0; g < particleCount; g++)
        {
            var p = bodies[bodyOfParticle[g]].PositionArray[localIndex[g]];
            int x = (int)MathF.Floor(p.X * inverseCell), y = (int)MathF.Floor(p.Y * inverseCell), z = (int)MathF.Floor(p.Z * inverseCell);
            cellX[g] = x;
            cellY[g] = y;
            cellZ[g] = z;
            int bucket = Hash(x, y, z);
            bucketOfParticle[g] = bucket;
            bucketStart[bucket + 1]++;
        }
        for (int b = 0; b < tableMask + 1; b++) bucketStart[b + 1] += bucketStart[b];
        // Reuse the counts as write cursors, then restore the starts by shifting back.
        for (int g = 0; g < particleCount; g++) sorted[bucketStart[bucketOfParticle[g]]++] = g;
        for (int b = tableMask + 1; b > 0; b--) bucketStart[b] = bucketStart[b - 1];
        bucketStart[0] = 0;

        for (int g = 0; g < particleCount; g++)
        {
            var bodyA = bodies[bodyOfParticle[g]];
            var pa = bodyA.PositionArray[localIndex[g]];
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    for (int dz = -1; dz <= 1; dz++)
                    {
                        int x = cellX[g] + dx, y = cellY[g] + dy, z = cellZ[g] + dz;
                        int bucket = Hash(x, y, z);
                        for (int e = bucketStart[bucket]; e < bucketStart[bucket + 1]; e++)
                        {
                            int h = sorted[e];
                            // Each unordered pair once: from its lower index, and only in the other's own cell
                            // (two cells may share a bucket).
                            if (h <= g || cellX[h] != x || cellY[h] != y || cellZ[h] != z) continue;
                            TryAddPair(bodies, g, h, bodyA, pa, margin);
                        }
                    }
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
        foreach (var body in bodies) body.BeginPairCorrections();
        for (int k = 0; k < pairCount; k++)
        {
            ref readonly var pair = ref pairList[k];
            var bodyA = bodies[pair.BodyA];
            var bodyB = bodies[pair.BodyB];
            float wa = bodyA.InverseMassArray[pair.A], wb = bodyB.InverseMassArray[pair.B];
            float w = wa + wb;
            if (w <= 0f) continue;
            var xa = bodyA.PositionArray[pair.A];
            var xb = bodyB.PositionArray[pair.B];
            var d = xb - xa;
            float distanceSquared = d.LengthSquared();
            float reach = bodyA.ParticleRadius + bodyB.ParticleRadius;
            if (distanceSquared >= reach * reach || distanceSquared < 1e-18f) continue;
            float distance = MathF.Sqrt(distanceSquared);
            var normal = d / distance;
            float depth = reach - distance;
            var correction = normal * depth;

            float friction = 0.5f * ((bodyA.CollisionMaterial?.Friction ?? 0f) + (bodyB.CollisionMaterial?.Friction ?? 0f));
            if (friction > 0f)
            {
                var slide = (xa - bodyA.PreviousPositionArray[pair.A]) - (xb - bodyB.PreviousPositionArray[pair.B]);
                var tangential = slide - normal * Vector3.Dot(slide, normal);
                float length = tangential.Length();
                float grip = friction * depth;
                // slide is a's motion relative to b: moving b along it (and a against it) cancels it.
                if (length > 1e-12f) correction += length <= grip ? tangential : tangential * (grip / length);
            }
            // The correction moves b relative to a; each side takes its share by inverse mass.
            bodyA.AddPairCorrection(pair.A, -correction * (wa / w));
            bodyB.AddPairCorrection(pair.B, correction * (wb / w));
        }
        foreach (var body in bodies) body.ApplyPairCorrections();
    }

    private void TryAddPair(List<ParticleSoftBody> bodies, int g, int h, ParticleSoftBody bodyA, Vector3 pa, float margin)
    {
        int ia = localIndex[g], ib = localIndex[h];
        var bodyB = bodies[bodyOfParticle[h]];
        float reach = bodyA.ParticleRadius + bodyB.ParticleRadius;
        if (ReferenceEquals(bodyA, bodyB))
        {
            if (!bodyA.SelfCollisions) return;
            // Neighbours that overlap in the rest shape are held by the clusters, not pushed apart.
            var rest = bodyA.RestShapeArray;
            if (Vector3.DistanceSquared(rest[ia], rest[ib]) < reach * reach) return;
        }
        float limit = reach + margin;
        if (Vector3.DistanceSquared(pa, bodyB.PositionArray[ib]) > limit * limit) return;
        if (pairCount == pairList.Length) Array.Resize(ref pairList, pairList.Length * 2);
        pairList[pairCount++] = new Pair { BodyA = bodyOfParticle[g], A = ia, BodyB = bodyOfParticle[h], B = ib };
    }

    private static bool NeedsPairs(List<ParticleSoftBody> bodies)
    {
        if (bodies.Count > 1) return true;
        return bodies.Count == 1 && bodies[0].SelfCollisions;
    }

    private void Resize(List<ParticleSoftBody> bodies)
    {
        bodiesChanged = false;
        particleCount = 0;
        foreach (var body in bodies) particleCount += body.ParticleCount;
        bodyOfParticle = new int[particleCount];
        localIndex = new int[particleCount];
        cellX = new int[particleCount];
        cellY = new int[particleCount];
        cellZ = new int[particleCount];
        bucketOfParticle = new int[particleCount];
        sorted = new int[particleCount];
        int table = 64;
        while (table < particleCount * 2) table <<= 1;
        tableMask = table - 1;
        bucketStart = new int[table + 1];
        int g = 0;
        for (int b = 0; b < bodies.Count; b++)
            for (int i = 0; i < bodies[b].ParticleCount; i++)
            {
                bodyOfParticle[g] = b;
                localIndex[g] = i;
                g++;
            }
    }

    private int Hash(int x, int y, int z) => (int)(((uint)x * 73856093u) ^ ((uint)y * 19349663u) ^ ((uint)z * 83492791u)) & tableMask;
}
