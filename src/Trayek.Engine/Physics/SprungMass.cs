namespace Trayek.Engine.Physics;

/// <summary>
/// Splits a body's mass over its wheels: the loads sum to the mass and their centre lies at the
/// centre of mass (seen from above), and among such splits the one nearest to an even split is
/// taken. Wheels that would carry a negative load are dropped and the rest solved again.
/// </summary>
internal static class SprungMass
{
    /// <summary>Wheel points and centre of mass are (x, z) in the body frame; <paramref name="result"/> gets one load per wheel.</summary>
    public static void Solve(ReadOnlySpan<Vector2> points, Vector2 com, float mass, Span<float> result)
    {
        int n = points.Length;
        if (n == 0) return;
        if (!(mass > 0f)) { result.Clear(); return; }
        // result doubles as the active flag: NaN marks a dropped wheel while solving.
        for (int i = 0; i < n; i++) result[i] = 1f;
        for (int round = 0; round < n; round++)
        {
            SolveActive(points, com, mass, result);
            int worst = -1; float worstW = 0f;
            for (int i = 0; i < n; i++)
                if (!float.IsNaN(result[i]) && result[i] < worstW) { worstW = result[i]; worst = i; }
            if (worst < 0) break;
            result[worst] = float.NaN;
        }
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            if (!(result[i] > 0f)) result[i] = 0f;
            sum += result[i];
        }
        if (sum <= 0) { for (int i = 0; i < n; i++) result[i] = mass / n; return; }
        float k = (float)(mass / sum);
        for (int i = 0; i < n; i++) result[i] *= k;
    }

    static void SolveActive(ReadOnlySpan<Vector2> points, Vector2 com, float mass, Span<float> w)
    {
        int n = points.Length, m = 0;
        Vector2 mean = Vector2.Zero;
        for (int i = 0; i < n; i++) if (!float.IsNaN(w[i])) { mean += points[i]; m++; }
        if (m == 0) return;
        mean /= m;
        double sxx = 0, sxz = 0, szz = 0;
        for (int i = 0; i < n; i++)
        {
            if (float.IsNaN(w[i])) continue;
            var q = points[i] - mean;
            sxx += q.X * q.X; sxz += q.X * q.Y; szz += q.Y * q.Y;
        }
        var cc = com - mean;
        double tr = sxx + szz, l1 = 0, l2 = 0;
        if (tr > 1e-12)
        {
            double det = sxx * szz - sxz * sxz;
            if (det > 1e-9 * tr * tr)
            {
                // Least change from the even split: w = even + l1*qx + l2*qz with the moment constraints.
                double bx = mass * cc.X, bz = mass * cc.Y;
                l1 = (bx * szz - bz * sxz) / det;
                l2 = (bz * sxx - bx * sxz) / det;
            }
            else
            {
                // Wheels on one line: balance along that line only.
                double ux, uz;
                if (sxx >= szz) { ux = sxx; uz = sxz; } else { ux = sxz; uz = szz; }
                double len = Math.Sqrt(ux * ux + uz * uz);
                ux /= len; uz /= len;
                double suu = 0;
                for (int i = 0; i < n; i++)
                {
                    if (float.IsNaN(w[i])) continue;
                    var q = points[i] - mean; double s = q.X * ux + q.Y * uz; suu += s * s;
                }
                double lam = suu > 1e-12 ? mass * (cc.X * ux + cc.Y * uz) / suu : 0;
                l1 = lam * ux; l2 = lam * uz;
            }
        }
        double even = mass / (double)m;
        for (int i = 0; i < n; i++)
        {
            if (float.IsNaN(w[i])) continue;
            var q = points[i] - mean;
            w[i] = (float)(even + l1 * q.X + l2 * q.Y);
        }
    }
}
