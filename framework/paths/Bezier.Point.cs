using System.Numerics;
using Engine;

namespace Korvane;

public partial class Bezier
{
    /// <summary>
    /// A control point with its two handles. A handle points along the forward axis (+z) of its rotation
    /// (Euler degrees), the incoming one backwards, so equal in and out rotations make a smooth joint.
    /// </summary>
    [Serializable]
    public class Point
    {
        public Vector3 position;
        public Vector3 inTangentRotation;
        public float inWeight = 1f;
        public Vector3 outTangentRotation;
        public float outWeight = 1f;

        /// <summary>Kept for designers (handles edited apart); nothing on the path reads it.</summary>
        public bool broken;

        public Vector3 InTangentPosition => position - Rotations.Rotate(InRotation, Vector3.UnitZ) * inWeight;

        public Vector3 OutTangentPosition => position + Rotations.Rotate(OutRotation, Vector3.UnitZ) * outWeight;

        public Quaternion InRotation => Rotations.Euler(inTangentRotation);

        public Quaternion OutRotation => Rotations.Euler(outTangentRotation);
    }
}
