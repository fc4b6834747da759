namespace Beatway.Analysis;

/// <summary>
/// Power spectrum of a real frame by an iterative radix-2 FFT. The twiddle factors are built from
/// cos(pi) = -1 by half-angle square roots and angle sums only (square root is exactly rounded by IEEE
/// 754), so the spectrum is bit-identical on every machine.
/// </summary>
internal sealed class Fft
{
    private readonly int size;
    private readonly int[] reverse;
    private readonly double[] cos;
    private readonly double[] sin;
    private readonly double[] re;
    private readonly double[] im;

    public Fft(int size)
    {
        if (size < 4 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), "a power of two of at least 4");
        this.size = size;
        reverse = new int[size];
        int bits = 0;
        while ((1 << bits) < size) bits++;
        for (int i = 0; i < size; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            reverse[i] = r;
        }
        (cos, sin) = Twiddles(size);
        re = new double[size];
        im = new double[size];
    }

    public int Size => size;

    /// <summary>cos and sin of 2 pi k / n for k below n.</summary>
    public static (double[] Cos, double[] Sin) Twiddles(int n)
    {
        var c = new double[n];
        var s = new double[n];
        // The angle 2 pi / n from pi by halving: cos(a/2) = sqrt((1 + cos a) / 2), sin(a/2) = sin a / (2 cos(a/2)).
        double ca = -1, sa = 0; // angle pi
        for (int m = 2; m < n; m *= 2)
        {
            double ch = Math.Sqrt((1 + ca) / 2);
            double sh = m == 2 ? 1 : sa / (2 * ch);
            ca = ch;
            sa = sh;
        }
        if (n == 2)
        {
            ca = -1;
            sa = 0;
        }
        // Powers of the unit step, reseeded from the exact quarter turns to keep rounding small.
        c[0] = 1;
        s[0] = 0;
        for (int k = 1; k < n; k++)
        {
            c[k] = c[k - 1] * ca - s[k - 1] * sa;
            s[k] = s[k - 1] * ca + c[k - 1] * sa;
            if (4 * k % n == 0)
            {
                int quarter = 4 * k / n;
                c[k] = quarter switch { 1 => 0, 2 => -1, 3 => 0, _ => 1 };
                s[k] = quarter switch { 1 => 1, 2 => 0, 3 => -1, _ => 0 };
            }
        }
        return (c, s);
    }

    /// <summary>|X[k]|^2 for k from 0 to size/2 of the real frame <paramref name="frame"/>.</summary>
    public void Power(ReadOnlySpan<double> frame, Span<double> power)
    {
        for (int i = 0; i < size; i++)
        {
            int r = reverse[i];
            re[r] = frame[i];
            im[r] = 0;
        }
        for (int len = 2; len <= size; len <<= 1)
        {
            int half = len >> 1;
            int step = size / len;
            for (int start = 0; start < size; start += len)
            {
                for (int k = 0; k < half; k++)
                {
                    double wr = cos[k * step], wi = -sin[k * step];
                    int a = start + k, b = a + half;
                    double tr = re[b] * wr - im[b] * wi;
                    double ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
        for (int k = 0; k <= size / 2; k++) power[k] = re[k] * re[k] + im[k] * im[k];
    }
}
