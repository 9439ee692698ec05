using System.Numerics;

namespace Engine.SoftBodies;

/// <summary>
/// The simulated state of one soft body: particles (world positions, previous positions, velocities,
/// inverse masses) laid out by a generated blueprint, and the shape-matching clusters that pull them back
/// towards their rest shape. Stepped by a <see cref="SoftBodySolver"/>; usable without any scene.
/// </summary>
public sealed class ParticleSoftBody
{
    /// <summary>Colliders remembered per particle per step; more touching one sphere at once are dropped.</summary>
    internal const int MaxContactsPerParticle = 4;

    private readonly Vector3[] positions;
    private readonly Vector3[] previousPositions;
    private readonly Vector3[] velocities;
    private readonly float[] inverseMasses;
    private readonly Vector3[] restShape;
    private readonly Vector3[] corrections;
    private readonly float[] inverseClusterCounts;

    private readonly int[] clusterStart;
    private readonly int[] clusterMembers;
    private readonly Vector3[] clusterRestOffsets;
    private readonly Quaternion[] clusterRotations;
    private readonly Vector3[] clusterCentres;
    private readonly Mat3[] clusterCovariances;
    private readonly int[] turningClusters;
    private readonly int[] particleClusterStart;
    private readonly int[] particleClusters;
    private readonly Quaternion[] particleRotations;

    private readonly SoftBodyContact[] contacts;
    private readonly int[] contactCounts;
    private readonly float[] reaches;

    // How deep each particle may stay inside what it touched when it was placed: a body placed resting on
    // the floor (its particles' spheres reach below the surface they sit on) stays where it was put instead
    // of being thrown off the floor by its first contacts. It only shrinks, as the particle moves out.
    private readonly float[] restingDepths;
    private bool restingDepthsPending = true;

    private float deformationResistance = 0.5f;

    /// <summary>
    /// Places the blueprint's particles at a pose. <paramref name="scale"/> scales the blueprint's (mesh-local)
    /// rest shape per axis and the particle radius by its largest component; it is fixed for the body's life.
    /// </summary>
    public ParticleSoftBody(SoftBodySurfaceBlueprint blueprint, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (!blueprint.IsGenerated)
            throw new ArgumentException($"blueprint '{blueprint.Name}' has not been generated", nameof(blueprint));
        Blueprint = blueprint;
        Scale = scale;
        var absScale = Vector3.Abs(scale);
        ParticleRadius = blueprint.ParticleRadius * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z));

        int count = blueprint.ParticleCount;
        positions = new Vector3[count];
        previousPositions = new Vector3[count];
        velocities = new Vector3[count];
        inverseMasses = new float[count];
        restShape = new Vector3[count];
        corrections = new Vector3[count];
        inverseClusterCounts = new float[count];
        particleRotations = new Quaternion[count];
        contacts = new SoftBodyContact[count * MaxContactsPerParticle];
        contactCounts = new int[count];
        reaches = new float[count];
        restingDepths = new float[count];
        var rest = blueprint.RestPositionArray;
        for (int i = 0; i < count; i++)
        {
            restShape[i] = rest[i] * scale;
            inverseMasses[i] = 1f;
        }

        clusterStart = blueprint.ClusterStart;
        clusterMembers = blueprint.ClusterMembers;
        int clusters = clusterStart.Length - 1;
        clusterRotations = new Quaternion[clusters];
        clusterCentres = new Vector3[clusters];
        clusterCovariances = new Mat3[clusters];
        turningClusters = new int[clusters];
        clusterRestOffsets = new Vector3[clusterMembers.Length];
        var clusterCounts = new int[count];
        for (int c = 0; c < clusters; c++)
        {
            var centre = Vector3.Zero;
            for (int m = clusterStart[c]; m < clusterStart[c + 1]; m++) centre += restShape[clusterMembers[m]];
            centre /= Math.Max(1, clusterStart[c + 1] - clusterStart[c]);
            for (int m = clusterStart[c]; m < clusterStart[c + 1]; m++)
            {
                clusterRestOffsets[m] = restShape[clusterMembers[m]] - centre;
                clusterCounts[clusterMembers[m]]++;
            }
        }
        particleClusterStart = new int[count + 1];
        for (int i = 0; i < count; i++)
        {
            inverseClusterCounts[i] = clusterCounts[i] > 0 ? 1f / clusterCounts[i] : 0f;
            particleClusterStart[i + 1] = particleClusterStart[i] + clusterCounts[i];
        }
        particleClusters = new int[clusterMembers.Length];
        var fill = new int[count];
        for (int c = 0; c < clusters; c++)
            for (int m = clusterStart[c]; m < clusterStart[c + 1]; m++)
            {
                int p = clusterMembers[m];
                particleClusters[particleClusterStart[p] + fill[p]++] = c;
            }

        Teleport(position, rotation);
    }

    public SoftBodySurfaceBlueprint Blueprint { get; }

    /// <summary>Scale of the rest shape relative to the blueprint's mesh space.</summary>
    public Vector3 Scale { get; }

    /// <summary>World radius of every particle's collision sphere.</summary>
    public float ParticleRadius { get; }

    public int ParticleCount => positions.Length;

    /// <summary>
    /// 0..1: how strongly the body keeps its rest shape. It is the fraction of a deformation undone per
    /// 0.02 s physics step by the clusters (1 = each cluster rigid). Default 0.5.
    /// </summary>
    public float DeformationResistance
    {
        get => deformationResistance;
        set => deformationResistance = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Whether particles of this body collide with each other (those that do not already overlap at rest).
    /// Particles of different bodies always collide. Default false.
    /// </summary>
    public bool SelfCollisions { get; set; }

    /// <summary>Friction and stickiness against colliders; null = no friction, no stickiness.</summary>
    public SoftBodyCollisionMaterial? CollisionMaterial { get; set; }

    /// <summary>Layer (0..31) passed to the collision world's queries.</summary>
    public int Layer { get; set; }

    /// <summary>World box around the particle centres after the last step, grown by the particle radius.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Particle centres, world space.</summary>
    public ReadOnlySpan<Vector3> Positions => positions;

    /// <summary>Particle centres at the start of the last substep, world space.</summary>
    public ReadOnlySpan<Vector3> PreviousPositions => previousPositions;

    /// <summary>Particle velocities, world units per second.</summary>
    public ReadOnlySpan<Vector3> Velocities => velocities;

    /// <summary>Inverse particle masses: 1 by default, 0 pins a particle where it is.</summary>
    public Span<float> InverseMasses => inverseMasses;

    /// <summary>Rest positions in the body's scaled frame (the blueprint's, times <see cref="Scale"/>).</summary>
    public ReadOnlySpan<Vector3> RestShape => restShape;

    /// <summary>Each particle's rotation from rest to now: the average of its clusters' rotations.</summary>
    public ReadOnlySpan<Quaternion> ParticleRotations => particleRotations;

    /// <summary>Each cluster's rotation from rest to now, from the last step's shape matching.</summary>
    public ReadOnlySpan<Quaternion> ClusterRotations => clusterRotations;

    /// <summary>Mean of the movable particles' positions (all particles have the same mass).</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            var sum = Vector3.Zero;
            int n = 0;
            for (int i = 0; i < positions.Length; i++)
            {
                if (inverseMasses[i] <= 0f) continue;
                sum += positions[i];
                n++;
            }
            return n > 0 ? sum / n : Vector3.Zero;
        }
    }

    /// <summary>Mean velocity of the movable particles.</summary>
    public Vector3 LinearVelocity
    {
        get
        {
            var sum = Vector3.Zero;
            int n = 0;
            for (int i = 0; i < velocities.Length; i++)
            {
                if (inverseMasses[i] <= 0f) continue;
                sum += velocities[i];
                n++;
            }
            return n > 0 ? sum / n : Vector3.Zero;
        }
    }

    /// <summary>
    /// Puts the body in its rest shape at a pose (the blueprint's mesh origin at <paramref name="position"/>,
    /// turned by <paramref name="rotation"/>), at rest: velocities become zero.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = position + Vector3.Transform(restShape[i], rotation);
            previousPositions[i] = positions[i];
            velocities[i] = Vector3.Zero;
            particleRotations[i] = rotation;
            contactCounts[i] = 0;
        }
        restingDepthsPending = true;
        Array.Fill(clusterRotations, rotation);
        UpdateBounds();
    }

    /// <summary>Adds <paramref name="change"/> (world units per second) to every movable particle's velocity.</summary>
    public void AddVelocity(Vector3 change)
    {
        for (int i = 0; i < velocities.Length; i++)
            if (inverseMasses[i] > 0f) velocities[i] += change;
    }

    internal Vector3[] PositionArray => positions;
    internal Vector3[] PreviousPositionArray => previousPositions;
    internal Vector3[] RestShapeArray => restShape;
    internal float[] InverseMassArray => inverseMasses;
    internal Vector3[] VelocityArray => velocities;
    /// <summary>Per particle, how many colliders it may touch this step (from the last contact gathering).</summary>
    internal int[] ContactCountArray => contactCounts;

    /// <summary>
    /// Asks the world, once per step, for the colliders near each particle (one batched query for the whole
    /// body), looking ahead by the distance it may travel this step; substeps then keep particles on the
    /// right side of these contact planes.
    /// </summary>
    internal void GatherContacts(ISoftBodyCollisionWorld? world, float dt)
    {
        if (world == null)
        {
            Array.Clear(contactCounts);
            return;
        }
        for (int i = 0; i < positions.Length; i++) reaches[i] = ParticleRadius * 1.5f + velocities[i].Length() * dt;
        world.QuerySpheres(positions, reaches, Layer, contacts, contactCounts, MaxContactsPerParticle);
        if (restingDepthsPending)
        {
            restingDepthsPending = false;
            for (int i = 0; i < positions.Length; i++) restingDepths[i] = Penetration(i, 0f);
        }
    }

    // The deepest any of the particle's gathered contact planes reaches into its sphere (0: none does).
    private float Penetration(int i, float elapsed)
    {
        float deepest = 0f;
        var x = positions[i];
        for (int k = 0, count = contactCounts[i]; k < count; k++)
        {
            ref readonly var contact = ref contacts[i * MaxContactsPerParticle + k];
            float separation = Vector3.Dot(x - (contact.Point + contact.Velocity * elapsed), contact.Normal) - ParticleRadius;
            deepest = MathF.Max(deepest, -separation);
        }
        return deepest;
    }

    /// <summary>Moves each particle by the mean of the pair corrections summed for it (none: it stays).</summary>
    internal void ApplyPairCorrections(ReadOnlySpan<Vector4> sums, ReadOnlySpan<int> counts)
    {
        for (int i = 0; i < positions.Length; i++)
            if (counts[i] > 0) positions[i] += sums[i].AsVector3() / counts[i];
    }

    internal void Predict(float h, Vector3 gravity, float damping)
    {
        float keep = MathF.Max(0f, 1f - damping * h);
        var gravityStep = gravity * h;
        for (int i = 0; i < positions.Length; i++)
        {
            previousPositions[i] = positions[i];
            if (inverseMasses[i] <= 0f)
            {
                velocities[i] = Vector3.Zero;
                continue;
            }
            velocities[i] = (velocities[i] + gravityStep) * keep;
            positions[i] += velocities[i] * h;
        }
    }

    /// <summary>
    /// One pass of shape matching: each cluster's best rigid fit to its rest shape (rotation by polar
    /// decomposition of its covariance) gives goal positions; each particle moves towards the average of its
    /// clusters' goals by <paramref name="stiffness"/>.
    /// </summary>
    internal void MatchShapes(float stiffness)
    {
        Array.Clear(corrections);
        int clusters = clusterStart.Length - 1;
        for (int c = 0; c < clusters; c++)
        {
            int first = clusterStart[c], end = clusterStart[c + 1];
            if (end - first < 2) continue;
            // The rest offsets sum to zero, so Σ (x − c)·oᵀ = Σ x·oᵀ: one pass gives the centre and the covariance.
            var centre = Vector3.Zero;
            var covariance = default(Mat3);
            for (int m = first; m < end; m++)
            {
                var x = positions[clusterMembers[m]];
                centre += x;
                covariance.AddOuter(x, clusterRestOffsets[m]);
            }
            clusterCentres[c] = centre / (end - first);
            clusterCovariances[c] = covariance;
        }
        // The rotations apart from the member loops: each is a long chain of dependent arithmetic, and
        // independent clusters side by side (four at a time) let the processor work on several at once.
        int turning = 0;
        for (int c = 0; c < clusters; c++)
            if (clusterStart[c + 1] - clusterStart[c] >= 2) turningClusters[turning++] = c;
        var cov = clusterCovariances;
        var rot = clusterRotations;
        int k = 0;
        for (; k + 4 <= turning; k += 4)
        {
            int c0 = turningClusters[k], c1 = turningClusters[k + 1], c2 = turningClusters[k + 2], c3 = turningClusters[k + 3];
            PolarDecomposition.ExtractRotations(cov[c0], ref rot[c0], cov[c1], ref rot[c1], cov[c2], ref rot[c2], cov[c3], ref rot[c3], 3);
        }
        for (; k + 2 <= turning; k += 2)
        {
            int c0 = turningClusters[k], c1 = turningClusters[k + 1];
            PolarDecomposition.ExtractRotations(cov[c0], ref rot[c0], cov[c1], ref rot[c1], 3);
        }
        if (k < turning) rot[turningClusters[k]] = PolarDecomposition.ExtractRotation(cov[turningClusters[k]], rot[turningClusters[k]], 3);
        for (int c = 0; c < clusters; c++)
        {
            int first = clusterStart[c], end = clusterStart[c + 1];
            if (end - first < 2) continue;
            var centre = clusterCentres[c];
            var rotation = Mat3.FromRotation(clusterRotations[c]);
            for (int m = first; m < end; m++)
            {
                int p = clusterMembers[m];
                corrections[p] += centre + rotation.Transform(clusterRestOffsets[m]) - positions[p];
            }
        }
        for (int i = 0; i < positions.Length; i++)
            if (inverseMasses[i] > 0f) positions[i] += corrections[i] * (stiffness * inverseClusterCounts[i]);
    }

    /// <summary>
    /// Keeps particles out of the contact planes gathered this step, with Coulomb friction against the
    /// collider's motion and stickiness towards it. <paramref name="elapsed"/> is the time since the step's
    /// start, for moving colliders.
    /// </summary>
    internal void SolveContacts(float h, float elapsed)
    {
        float friction = CollisionMaterial?.Friction ?? 0f;
        float stickiness = Math.Clamp(CollisionMaterial?.Stickiness ?? 0f, 0f, 1f);
        float r = ParticleRadius;
        for (int i = 0; i < positions.Length; i++)
        {
            int count = contactCounts[i];
            if (count == 0 || inverseMasses[i] <= 0f)
            {
                restingDepths[i] = 0f;
                continue;
            }
            var x = positions[i];
            float allowed = restingDepths[i];
            for (int k = 0; k < count; k++)
            {
                ref readonly var contact = ref contacts[i * MaxContactsPerParticle + k];
                var n = contact.Normal;
                var planePoint = contact.Point + contact.Velocity * elapsed;
                float separation = Vector3.Dot(x - planePoint, n) - r + allowed;
                if (separation < 0f)
                {
                    float push = -separation;
                    x += n * push;
                    var slide = x - previousPositions[i] - contact.Velocity * h;
                    var tangential = slide - n * Vector3.Dot(slide, n);
                    float length = tangential.Length();
                    float grip = friction * push;
                    if (length <= grip) x -= tangential;
                    else if (length > 1e-12f) x -= tangential * (grip / length);
                }
                else if (stickiness > 0f && separation < r)
                {
                    x -= n * (separation * stickiness);
                }
            }
            positions[i] = x;
            if (allowed > 0f) restingDepths[i] = MathF.Min(allowed, Penetration(i, elapsed));
        }
    }

    internal void UpdateVelocities(float h)
    {
        float inverseH = 1f / h;
        for (int i = 0; i < positions.Length; i++)
            velocities[i] = inverseMasses[i] > 0f ? (positions[i] - previousPositions[i]) * inverseH : Vector3.Zero;
    }

    /// <summary>
    /// Takes <paramref name="fraction"/> of the way from each particle's velocity to the body's rigid motion
    /// (the linear and angular velocity of the whole body): wobbling and rebounds die out while falling,
    /// sliding and tumbling keep their speed.
    /// </summary>
    internal void DampDeformation(float fraction)
    {
        if (fraction <= 0f || positions.Length < 2) return;
        var centre = Vector3.Zero;
        var momentum = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < positions.Length; i++)
        {
            if (inverseMasses[i] <= 0f) continue;
            centre += positions[i];
            momentum += velocities[i];
            n++;
        }
        if (n < 2) return;
        centre /= n;
        var linear = momentum / n;
        var angularMomentum = Vector3.Zero;
        float ixx = 0, ixy = 0, ixz = 0, iyy = 0, iyz = 0, izz = 0;
        for (int i = 0; i < positions.Length; i++)
        {
            if (inverseMasses[i] <= 0f) continue;
            var r = positions[i] - centre;
            angularMomentum += Vector3.Cross(r, velocities[i] - linear);
            ixx += r.Y * r.Y + r.Z * r.Z;
            iyy += r.X * r.X + r.Z * r.Z;
            izz += r.X * r.X + r.Y * r.Y;
            ixy -= r.X * r.Y;
            ixz -= r.X * r.Z;
            iyz -= r.Y * r.Z;
        }
        // ω = I⁻¹ L, by the adjugate of the symmetric inertia tensor.
        float c00 = iyy * izz - iyz * iyz, c01 = ixz * iyz - ixy * izz, c02 = ixy * iyz - ixz * iyy;
        float det = ixx * c00 + ixy * c01 + ixz * c02;
        var omega = Vector3.Zero;
        if (MathF.Abs(det) > 1e-12f)
        {
            float c11 = ixx * izz - ixz * ixz, c12 = ixy * ixz - ixx * iyz, c22 = ixx * iyy - ixy * ixy;
            var l = angularMomentum;
            omega = new Vector3(
                c00 * l.X + c01 * l.Y + c02 * l.Z,
                c01 * l.X + c11 * l.Y + c12 * l.Z,
                c02 * l.X + c12 * l.Y + c22 * l.Z) / det;
        }
        for (int i = 0; i < positions.Length; i++)
        {
            if (inverseMasses[i] <= 0f) continue;
            var rigid = linear + Vector3.Cross(omega, positions[i] - centre);
            velocities[i] += (rigid - velocities[i]) * fraction;
        }
    }

    /// <summary>
    /// Per-particle rotations for the skin, and the bounds. A body whose particles all move slower than
    /// <paramref name="sleepSpeed"/> is stopped: what remains at that speed is solver noise, not motion.
    /// </summary>
    internal void FinishStep(float sleepSpeed)
    {
        float limit = sleepSpeed * sleepSpeed;
        bool resting = true;
        for (int i = 0; i < velocities.Length && resting; i++) resting = velocities[i].LengthSquared() < limit;
        if (resting) Array.Clear(velocities);
        for (int i = 0; i < positions.Length; i++)
        {
            int first = particleClusterStart[i], end = particleClusterStart[i + 1];
            if (end == first) continue;
            var reference = clusterRotations[particleClusters[first]];
            var sum = reference;
            for (int k = first + 1; k < end; k++)
            {
                var q = clusterRotations[particleClusters[k]];
                // q and −q are the same rotation: align signs before averaging.
                sum += Quaternion.Dot(q, reference) < 0f ? -q : q;
            }
            particleRotations[i] = Quaternion.Normalize(sum);
        }
        UpdateBounds();
    }

    private void UpdateBounds()
    {
        if (positions.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = positions[0];
        var max = positions[0];
        for (int i = 1; i < positions.Length; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        var pad = new Vector3(ParticleRadius);
        Bounds = Bounds.FromMinMax(min - pad, max + pad);
    }
}
