using System.Numerics;

namespace Engine.SoftBodies;

/// <summary>
/// Finds, once per step, the particle pairs that may touch during the step (different bodies always; the
/// same body when its self-collisions are on and the two do not overlap at rest), with a spatial hash built
/// by counting sort into fixed arrays, and keeps them apart in every substep. The particles' data is copied
/// in hash order, so a bucket's particles lie next to each other in memory while neighbours are searched.
/// </summary>
internal sealed class ParticlePairFinder
{
    // Half of the 3×3×3 neighbourhood: the own cell and the 13 cells after it in x, y, z order, so every
    // unordered pair in neighbouring cells is met exactly once.
    private static readonly (int, int, int)[] Stencil =
    [
        (0, 0, 0), (0, 0, 1), (0, 1, -1), (0, 1, 0), (0, 1, 1),
        (1, -1, -1), (1, -1, 0), (1, -1, 1), (1, 0, -1), (1, 0, 0), (1, 0, 1), (1, 1, -1), (1, 1, 0), (1, 1, 1),
    ];

    private bool bodiesChanged = true;
    private int particleCount;
    private int[] bodyOfParticle = [];
    private int[] localIndex = [];
    private int[] cellX = [];
    private int[] cellY = [];
    private int[] cellZ = [];
    private int[] bucketOfParticle = [];
    private Vector3[] flatPositions = [];
    private Vector3[] flatRest = [];
    private Vector3[] flatVelocities = [];
    private float[] bodyRadius = [];
    private bool[] bodySelfCollides = [];
    private int[] bucketStart = [];
    private int[] sorted = [];
    private long[] sortedCell = [];
    private int[] sortedBody = [];
    private Vector3[] sortedPositions = [];
    private Vector3[] sortedRest = [];
    private Vector3[] sortedVelocities = [];
    private int tableMask;
    private Vector3[] builtPositions = [];
    private float reuseRoom;
    private bool listValid;
    private Pair[] pairList = new Pair[256];
    private int pairCount;

    private struct Pair
    {
        public int BodyA, A, BodyB, B;
    }

    public int PairCount => pairCount;

    public void MarkBodiesChanged() => bodiesChanged = true;

    /// <summary>
    /// Makes the pair list valid for the coming step. The list is kept from earlier steps while no particle
    /// can have moved, by the end of this step, more than half the extra room it was built with, and no
    /// body's self-collision switch has changed: resting bodies then cost no search at all.
    /// </summary>
    public void Build(List<ParticleSoftBody> bodies, float dt)
    {
        if (!NeedsPairs(bodies))
        {
            pairCount = 0;
            listValid = false;
            return;
        }
        if (bodiesChanged)
        {
            Resize(bodies);
            listValid = false;
        }
        if (listValid && StillValid(bodies, dt)) return;
        pairCount = 0;

        float maxRadius = 0f, maxSpeed = 0f;
        var slowest = new Vector3(float.MaxValue);
        var fastest = new Vector3(float.MinValue);
        int g = 0;
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            maxRadius = MathF.Max(maxRadius, body.ParticleRadius);
            bodyRadius[b] = body.ParticleRadius;
            bodySelfCollides[b] = body.SelfCollisions;
            var v = body.VelocityArray;
            var x = body.PositionArray;
            var rest = body.RestShapeArray;
            for (int i = 0; i < v.Length; i++, g++)
            {
                maxSpeed = MathF.Max(maxSpeed, v[i].LengthSquared());
                slowest = Vector3.Min(slowest, v[i]);
                fastest = Vector3.Max(fastest, v[i]);
                flatPositions[g] = x[i];
                flatRest[g] = rest[i];
                flatVelocities[g] = v[i];
                builtPositions[g] = x[i];
            }
        }
        maxSpeed = MathF.Sqrt(maxSpeed);
        // No two particles move apart faster than the spread of all velocities: a heap falling together
        // needs no more room than one at rest.
        float relativeSpeedBound = Vector3.Distance(fastest, slowest);
        float slack = 0.25f * maxRadius;
        // Extra room lets slow scenes keep the list for several steps; fast ones rebuild every step anyway.
        reuseRoom = 3f * maxSpeed * dt < 0.5f * maxRadius ? 0.5f * maxRadius : 0f;
        // A list made for this step only is searched at the particles' mid-step positions: seen from there a
        // pair closes by at most half its relative motion over the step (with room for a change of speed).
        float sweep = 1.5f;
        if (reuseRoom == 0f)
        {
            sweep = 0.75f;
            for (g = 0; g < particleCount; g++) flatPositions[g] += flatVelocities[g] * (0.5f * dt);
        }
        // The widest limit any pair gets below; cells that large put every pair that may meet in
        // neighbouring cells.
        float widestLimit = 2f * maxRadius + slack + reuseRoom + sweep * dt * relativeSpeedBound;
        float widestLimitSquared = widestLimit * widestLimit;
        float inverseCell = 1f / widestLimit;

        Array.Clear(bucketStart);
        for (g = 0; g < particleCount; g++)
        {
            var p = flatPositions[g];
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
        for (g = 0; g < particleCount; g++) sorted[bucketStart[bucketOfParticle[g]]++] = g;
        for (int b = tableMask + 1; b > 0; b--) bucketStart[b] = bucketStart[b - 1];
        bucketStart[0] = 0;
        for (int e = 0; e < particleCount; e++)
        {
            g = sorted[e];
            sortedCell[e] = PointGrid.Key(cellX[g], cellY[g], cellZ[g]);
            sortedBody[e] = bodyOfParticle[g];
            sortedPositions[e] = flatPositions[g];
            sortedRest[e] = flatRest[g];
            sortedVelocities[e] = flatVelocities[g];
        }

        for (int e = 0; e < particleCount; e++)
        {
            g = sorted[e];
            int cx = cellX[g], cy = cellY[g], cz = cellZ[g];
            int bodyA = sortedBody[e];
            bool selfCollides = bodySelfCollides[bodyA];
            float radiusA = bodyRadius[bodyA];
            var position = sortedPositions[e];
            var velocity = sortedVelocities[e];
            var rest = sortedRest[e];
            for (int n = 0; n < Stencil.Length; n++)
            {
                var (dx, dy, dz) = Stencil[n];
                int x = cx + dx, y = cy + dy, z = cz + dz;
                long cell = PointGrid.Key(x, y, z);
                int bucket = Hash(x, y, z);
                // In its own cell a particle pairs only with those after it.
                int first = n == 0 ? e + 1 : bucketStart[bucket];
                int end = bucketStart[bucket + 1];
                for (int f = first; f < end; f++)
                {
                    // Two cells may share a bucket: keep only the particles of the cell asked for.
                    if (sortedCell[f] != cell) continue;
                    float distanceSquared = Vector3.DistanceSquared(position, sortedPositions[f]);
                    if (distanceSquared > widestLimitSquared) continue;
                    int bodyB = sortedBody[f];
                    float reach = radiusA + bodyRadius[bodyB];
                    if (bodyB == bodyA)
                    {
                        if (!selfCollides) continue;
                        // Neighbours that overlap in the rest shape are held by the clusters, not pushed apart.
                        if (Vector3.DistanceSquared(rest, sortedRest[f]) < reach * reach) continue;
                    }
                    // Keep the pair if it may touch within the step: closer than contact plus the distance
                    // their relative velocity closes in a step (with room for a change of speed), so the
                    // particles of one falling body do not count as approaching each other.
                    float limit = reach + slack + reuseRoom + sweep * dt * Vector3.Distance(velocity, sortedVelocities[f]);
                    if (distanceSquared > limit * limit) continue;
                    AddPair(bodyA, localIndex[g], bodyB, localIndex[sorted[f]]);
                }
            }
        }
        listValid = true;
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

    /// <summary>
    /// A pair missing from the list was farther apart than contact plus the extra room when the list was built;
    /// it cannot touch before one of its particles has moved half that room.
    /// </summary>
    private bool StillValid(List<ParticleSoftBody> bodies, float dt)
    {
        float maxMoved = 0f, maxSpeed = 0f;
        int g = 0;
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (body.SelfCollisions != bodySelfCollides[b]) return false;
            var x = body.PositionArray;
            var v = body.VelocityArray;
            for (int i = 0; i < x.Length; i++, g++)
            {
                maxMoved = MathF.Max(maxMoved, Vector3.DistanceSquared(x[i], builtPositions[g]));
                maxSpeed = MathF.Max(maxSpeed, v[i].LengthSquared());
            }
        }
        // Positions change within a step by up to speed × dt (plus what the constraints push).
        float reach = MathF.Sqrt(maxMoved) + 1.5f * MathF.Sqrt(maxSpeed) * dt;
        return 2f * reach <= reuseRoom;
    }

    private void AddPair(int bodyA, int a, int bodyB, int b)
    {
        if (pairCount == pairList.Length) Array.Resize(ref pairList, pairList.Length * 2);
        pairList[pairCount++] = new Pair { BodyA = bodyA, A = a, BodyB = bodyB, B = b };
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
        flatPositions = new Vector3[particleCount];
        flatRest = new Vector3[particleCount];
        flatVelocities = new Vector3[particleCount];
        builtPositions = new Vector3[particleCount];
        sorted = new int[particleCount];
        sortedCell = new long[particleCount];
        sortedBody = new int[particleCount];
        sortedPositions = new Vector3[particleCount];
        sortedRest = new Vector3[particleCount];
        sortedVelocities = new Vector3[particleCount];
        bodyRadius = new float[bodies.Count];
        bodySelfCollides = new bool[bodies.Count];
        // Room for a heap's contacts up front, so the list rarely grows mid-game.
        if (pairList.Length < particleCount * 32) pairList = new Pair[particleCount * 32];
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
