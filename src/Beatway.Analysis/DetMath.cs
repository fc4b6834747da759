namespace Beatway.Analysis;

/// <summary>
/// Logarithm and exponential made only of additions, multiplications and divisions, which IEEE 754
/// rounds the same everywhere. The runtime's Math.Log and Math.Exp come from each platform's C library
/// and may differ in the last bit, and one bit can tip a close choice of beat: the analyser must give the
/// same beats for the same samples on every machine. Accurate to about 1e-15 relative.
/// </summary>
internal static class DetMath
{
    private const double Ln2 = 0.693147180559945309417232121458;
    private const double Sqrt2 = 1.41421356237309504880168872421;

    /// <summary>Natural logarithm of a positive, finite number (non-positive input gives -745).</summary>
    public static double Log(double x)
    {
        if (!(x > 0)) return -745;
        if (double.IsPositiveInfinity(x)) return 710;
        long bits = BitConverter.DoubleToInt64Bits(x);
        int exponent = (int)((bits >> 52) & 0x7FF);
        if (exponent == 0)
        {
            // Subnormal: scale into the normal range first.
            x *= 4503599627370496.0; // 2^52
            bits = BitConverter.DoubleToInt64Bits(x);
            exponent = (int)((bits >> 52) & 0x7FF) - 52;
        }
        int e = exponent - 1023;
        double m = BitConverter.Int64BitsToDouble((bits & 0x000F_FFFF_FFFF_FFFFL) | 0x3FF0_0000_0000_0000L);
        if (m > Sqrt2)
        {
            m *= 0.5;
            e++;
        }
        // ln m = 2 atanh(s) with s = (m - 1) / (m + 1), |s| <= 0.172.
        double s = (m - 1) / (m + 1);
        double s2 = s * s;
        double term = s;
        double sum = 0;
        for (int k = 1; k <= 23; k += 2)
        {
            sum += term / k;
            term *= s2;
        }
        return 2 * sum + e * Ln2;
    }

    public static double Log2(double x) => Log(x) * (1 / Ln2);

    /// <summary>e to the power x; 0 below -745, +infinity above 709.</summary>
    public static double Exp(double x)
    {
        if (x < -745) return 0;
        if (x > 709) return double.PositiveInfinity;
        double k = Math.Round(x / Ln2);
        double r = x - k * Ln2;
        double term = 1, sum = 1;
        for (int n = 1; n <= 20; n++)
        {
            term *= r / n;
            sum += term;
        }
        int ki = (int)k;
        // Scale by 2^k in two steps so neither factor leaves the normal range.
        int half = ki / 2;
        return sum * Pow2(half) * Pow2(ki - half);
    }

    private static double Pow2(int k) => BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);
}
