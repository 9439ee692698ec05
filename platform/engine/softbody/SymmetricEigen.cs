/*
 * Finds the principal axes of a symmetric matrix from its six distinct entries. Decompose holds
 * two row-major 3×3 buffers, the working matrix m and the gathered axes v, and sweeps Rotate over
 * the three off-diagonal pairs until m is almost diagonal. The diagonal of m then holds the
 * eigenvalues, and Column reads the axis of each from the same column of v.
 */
using System.Numerics;

namespace Engine.SoftBodies;

/// <summary>Eigen decomposition of a symmetric 3×3 matrix by cyclic Jacobi rotations (blueprint-time only).</summary>
internal static class SymmetricEigen
{
    /// <summary>
    /// Decomposes the symmetric matrix [[a00 a01 a02][a01 a11 a12][a02 a12 a22]]; returns the eigenvalues
    /// and the matching unit eigenvectors, sorted from the largest eigenvalue to the smallest.
    /// </summary>
    public static void Decompose(float a00, float a01, float a02, float a11, float a12, float a22,
        out Vector3 values, out Vector3 v0, out Vector3 v1, out Vector3 v2)
    {
        Span<double> m = stackalloc double[9];
        Span<double> v = stackalloc double[9];
        m[0] = a00; m[1] = a01; m[2] = a02;
        m[3] = a01; m[4] = a11; m[5] = a12;
        m[6] = a02; m[7] = a12; m[8] = a22;
        v.Clear();
        v[0] = v[4] = v[8] = 1;
        for (int sweep = 0; sweep < 32; sweep++)
        {
            double off = m[1] * m[1] + m[2] * m[2] + m[5] * m[5];
            // Ends once the off-diagonal entries are all below about 1e-12; the sweep limit bounds
            // the work if they never get there.
            if (off < 1e-24) break;
            Rotate(m, v, 0, 1);
            Rotate(m, v, 0, 2);
            Rotate(m, v, 1, 2);
        }
        // Sorts indices so that each eigenvalue keeps its column: d = (1, 3, 2) gives order (1, 2,
        // 0). An odd reordering makes the returned axes left-handed.
        Span<int> order = [0, 1, 2];
        Span<double> d = [m[0], m[4], m[8]];
        for (int i = 0; i < 2; i++)
            for (int j = i + 1; j < 3; j++)
                if (d[order[j]] > d[order[i]]) (order[i], order[j]) = (order[j], order[i]);
        values = new Vector3((float)d[order[0]], (float)d[order[1]], (float)d[order[2]]);
        v0 = Column(v, order[0]);
        v1 = Column(v, order[1]);
        v2 = Column(v, order[2]);
    }

    private static Vector3 Column(Span<double> v, int c) => Vector3.Normalize(new Vector3((float)v[c], (float)v[3 + c], (float)v[6 + c]));

    private static void Rotate(Span<double> m, Span<double> v, int p, int q)
    {
        double apq = m[p * 3 + q];
        if (Math.Abs(apq) < 1e-30) return;
        double theta = (m[q * 3 + q] - m[p * 3 + p]) / (2 * apq);
        double t = Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
        // Math.Sign gives 0 for equal diagonal entries, which would mean no turn at all; t = 1
        // turns by 45°, so [[2 1][1 2]] becomes diag(1, 3).
        if (theta == 0) t = 1;
        double c = 1 / Math.Sqrt(t * t + 1);
        double s = t * c;
        for (int k = 0; k < 3; k++)
        {
            double mkp = m[k * 3 + p], mkq = m[k * 3 + q];
            m[k * 3 + p] = c * mkp - s * mkq;
            m[k * 3 + q] = s * mkp + c * mkq;
        }
        // Must follow the column pass and read its results: only both together keep m symmetric
        // and bring entry pq to zero.
        for (int k = 0; k < 3; k++)
        {
            double mpk = m[p * 3 + k], mqk = m[q * 3 + k];
            m[p * 3 + k] = c * mpk - s * mqk;
            m[q * 3 + k] = s * mpk + c * mqk;
        }
        for (int k = 0; k < 3; k++)
        {
            double vkp = v[k * 3 + p], vkq = v[k * 3 + q];
            v[k * 3 + p] = c * vkp - s * vkq;
            v[k * 3 + q] = s * vkp + c * vkq;
        }
    }
}
