using System.Numerics;

namespace Engine.SoftBodies;

/// <summary>A body's own pairs, from its list of pairs apart at rest.</summary>
internal sealed partial class ParticlePairFinder
{
    /// <summary>
    /// A body's own pairs, from its list of pairs apart at rest, nearest at rest first. However the body has
    /// turned, no pair is nearer now than its rest distance less twice the largest distance of a particle
    /// from its place in the body's best rigid pose, so the list is read only up to there: a body that
    /// keeps its shape checks only its near neighbours.
    /// </summary>
    private void FindOwnPairs(ParticleSoftBody body, int b, in SearchLimits search, ref Pair[] list, ref int listed)
    {
        if (!bodySelfCollides[b] || selfCount[b] == 0) return;
        int first = bodyStart[b], count = body.ParticleCount;
        var centre = Vector3.Zero;
        for (int i = 0; i < count; i++) centre += flatPositions[first + i];
        centre /= count;
        // The body's best rigid turn: the rotation of its covariance, started from its clusters' mean turn.
        var restCentre = bodyRestCentre[b];
        var rest = body.RestShapeArray;
        var covariance = default(Mat3);
        for (int i = 0; i < count; i++) covariance.AddOuter(flatPositions[first + i] - centre, rest[i] - restCentre);
        var turn = PolarDecomposition.ExtractRotation(covariance, MeanRotation(body.ClusterRotations), 3);
        var turnMatrix = Mat3.FromRotation(turn);
        float deviation = 0f;
        for (int i = 0; i < count; i++)
        {
            var placed = centre + turnMatrix.Transform(rest[i] - restCentre);
            deviation = MathF.Max(deviation, Vector3.DistanceSquared(flatPositions[first + i], placed));
        }
        float reach = 2f * bodyRadius[b];
        float nearest = reach + search.Slack + (bodyFresh[b]
            ? MathF.Max(search.FreeSweep * bodySpeedSpread[b], bodyExposed[b] ? 2f * bodyMargin[b] : 0f)
            : 2f * bodyMargin[b] + search.KeptSweep * bodySpeedSpread[b]);
        // A little extra for rounding: reading a few pairs too many costs nothing, missing one would.
        float readTo = (MathF.Min(nearest, search.Widest) + 2f * MathF.Sqrt(deviation)) * 1.001f + 1e-5f;
        if (readTo > selfListedTo[b])
        {
            // Deformed beyond what the list holds: every pair of the body, as the list would give them.
            for (int i = 0; i < count; i++)
                for (int j = i + 1; j < count; j++)
                    if (Vector3.DistanceSquared(rest[i], rest[j]) >= reach * reach
                        && MayTouchWithin(first + i, first + j, b, reach, search))
                        AddPair(ref list, ref listed, b, first + i, b, first + j);
            return;
        }
        int end = selfStart[b] + selfCount[b];
        // No own pair gets a limit beyond the nearest bound: most are turned away by one comparison.
        float nearestSquared = nearest * nearest * 1.001f + 1e-6f;
        for (int k = selfStart[b]; k < end && selfRestDistance[k] <= readTo; k++)
        {
            int i = selfA[k], j = selfB[k];
            if (Vector3.DistanceSquared(flatPositions[first + i], flatPositions[first + j]) > nearestSquared) continue;
            if (MayTouchWithin(first + i, first + j, b, reach, search)) AddPair(ref list, ref listed, b, first + i, b, first + j);
        }
    }

    private static Quaternion MeanRotation(ReadOnlySpan<Quaternion> rotations)
    {
        if (rotations.Length == 0) return Quaternion.Identity;
        var reference = rotations[0];
        var sum = reference;
        for (int k = 1; k < rotations.Length; k++)
            sum += Quaternion.Dot(rotations[k], reference) < 0f ? -rotations[k] : rotations[k];
        float length = sum.Length();
        return length > 1e-6f && float.IsFinite(length) ? Quaternion.Normalize(sum) : Quaternion.Identity;
    }
}
