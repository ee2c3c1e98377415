/*
 * Turns control points into a smooth list of samples without keeping any state. GenerateBSpline
 * steps the parameter by 1/div, EvaluateSpline adds up the degree + 1 points near it, and the
 * basis functions supply their weights. Only degrees 1 and 2 have weights; another degree weighs
 * every point 0.
 */
using System.Numerics;

namespace Rushline.Studio;

/// <summary>
/// Uniform B-spline sampling of a control polygon. Basis functions are centred on the integer
/// parameters 0, 1, 2, …; an open curve repeats its end points so it starts and ends on them.
/// </summary>
public static class CurveUtil
{
    /// <summary>Samples N × <paramref name="div"/> + 1 points; the result is a new array.</summary>
    public static Vector3[] GenerateBSpline(IReadOnlyList<Vector3> points, int div, int degree, bool cyclic)
    {
        int n = points.Count;
        var result = new Vector3[n * div + 1];
        // An open curve runs from -0.5 to n - 0.5. At -0.5 with degree 2, bases -1 and 0 weigh 0.5
        // each and both map to point 0. A cyclic curve runs from 0 to n, so its last sample
        // repeats the first.
        float offset = cyclic ? 0f : -0.5f;
        float fdiv = div;
        for (int i = 0; i < result.Length; i++)
        {
            float t = offset + i / fdiv;
            result[i] = EvaluateSpline(points, t, degree, cyclic);
        }

        return result;
    }

    private static Vector3 EvaluateSpline(IReadOnlyList<Vector3> points, float t, int degree, bool cyclic)
    {
        int n = points.Count;
        // Lowest basis whose support, (degree + 1) / 2 to either side, can reach t.
        int first = (int)MathF.Ceiling(t - (degree + 1) * 0.5f);
        float x = 0f, y = 0f, z = 0f;
        for (int j = 0; j <= degree; j++)
        {
            int k = first + j;
            float w = CalculateBasisWeight(k, t, degree);
            int index;
            if (cyclic)
            {
                // The remainder of a negative k would stay negative in C#, so -1 is mapped to the
                // last point by addition.
                index = k < 0 ? n + k : k >= n ? k % n : k;
            }
            else
            {
                index = k < 0 ? 0 : k >= n ? n - 1 : k;
            }

            var p = points[index];
            // One rounding per operation, coordinate by coordinate.
            x += w * p.X;
            y += w * p.Y;
            z += w * p.Z;
        }

        return new Vector3(x, y, z);
    }

    private static float CalculateBasisWeight(float basisT, float t, int degree) => degree switch
    {
        2 => CalculateBasisWeight2(basisT, t),
        1 => CalculateBasisWeight1(basisT, t),
        _ => 0f,
    };

    private static float CalculateBasisWeight1(float basisT, float t)
    {
        if (t < basisT - 1f)
        {
            return 0f;
        }

        if (t < basisT)
        {
            return t - (basisT - 1f);
        }

        if (t >= basisT + 1f)
        {
            return 0f;
        }

        return 1f - (t - basisT);
    }

    /// <summary>
    /// Three parabola pieces that join smoothly and add up to 1 across neighbours: t = 3.2 gives
    /// bases 2, 3 and 4 the weights 0.045, 0.71 and 0.245.
    /// </summary>
    private static float CalculateBasisWeight2(float basisT, float t)
    {
        if (t < basisT - 1.5f)
        {
            return 0f;
        }

        if (t < basisT - 0.5f)
        {
            float d = t - (basisT - 1.5f);
            return 0.5f * d * d;
        }

        if (t < basisT + 0.5f)
        {
            float d = t - basisT;
            return 0.75f - d * d;
        }

        if (t >= basisT + 1.5f)
        {
            return 0f;
        }

        float e = t - (basisT + 1.5f);
        return 0.5f * e * e;
    }
}
