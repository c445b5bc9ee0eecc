namespace Ringlet.Platform;

/// <summary>
/// Sine and cosine of an angle in degrees from plain multiplications and additions, so every
/// machine .NET runs on gets the same last bit (the platform's own routines may differ there, and
/// where a marker is decides a hit). The angle is reduced in degrees, where the reduction is exact,
/// so whole quarter turns give exact 0 and 1.
/// </summary>
public static class Trig
{
    private const double RadiansPerDegree = Math.PI / 180.0;

    public static void SinCosDegrees(double degrees, out double sin, out double cos)
    {
        if (!double.IsFinite(degrees))
        {
            sin = double.NaN;
            cos = double.NaN;
            return;
        }
        double d = degrees % 360.0; // exact
        if (d < 0) d += 360.0;
        if (d >= 360.0) d = 0.0;
        int quadrant = (int)(d / 90.0);
        if (quadrant > 3) quadrant = 3;
        double r = d - quadrant * 90.0; // exact: both lie within a factor of two, or quadrant is 0
        double s, c;
        if (r <= 45.0)
        {
            Kernel(r * RadiansPerDegree, out s, out c);
        }
        else
        {
            Kernel((90.0 - r) * RadiansPerDegree, out c, out s);
        }
        switch (quadrant)
        {
            case 0: sin = s; cos = c; break;
            case 1: sin = c; cos = -s; break;
            case 2: sin = -s; cos = -c; break;
            default: sin = -c; cos = s; break;
        }
    }

    /// <summary>Taylor series on [0, π/4]; the first left-out term is below 1e-19.</summary>
    private static void Kernel(double x, out double sin, out double cos)
    {
        double x2 = x * x;
        sin = x * (1.0 + x2 * (-1.0 / 6 + x2 * (1.0 / 120 + x2 * (-1.0 / 5040 + x2 * (1.0 / 362880
            + x2 * (-1.0 / 39916800 + x2 * (1.0 / 6227020800 + x2 * (-1.0 / 1307674368000 + x2 * (1.0 / 355687428096000)))))))));
        cos = 1.0 + x2 * (-1.0 / 2 + x2 * (1.0 / 24 + x2 * (-1.0 / 720 + x2 * (1.0 / 40320 + x2 * (-1.0 / 3628800
            + x2 * (1.0 / 479001600 + x2 * (-1.0 / 87178291200 + x2 * (1.0 / 20922789888000 + x2 * (-1.0 / 6402373705728000)))))))));
    }
}
