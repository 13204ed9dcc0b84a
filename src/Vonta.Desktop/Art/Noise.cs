namespace Vonta.Desktop.Art;

/// <summary>Seeded, tileable value noise with octaves: the raw material of the wood, cloth and stone.</summary>
public sealed class Noise
{
    private readonly float[] _values;
    private const int Size = 256;

    public Noise(int seed)
    {
        var rng = new Random(seed);
        _values = new float[Size * Size];
        for (var i = 0; i < _values.Length; i++) _values[i] = (float)rng.NextDouble();
    }

    private float Lattice(int x, int y) => _values[(y & (Size - 1)) * Size + (x & (Size - 1))];

    /// <summary>Smooth noise in [0, 1]; period is the tiling period in lattice cells (a power of two divides 256).</summary>
    public float Value(float x, float y, int period = Size)
    {
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - xi;
        var fy = y - yi;
        var ux = fx * fx * (3 - 2 * fx);
        var uy = fy * fy * (3 - 2 * fy);
        int Wrap(int v) => ((v % period) + period) % period;
        var a = Lattice(Wrap(xi), Wrap(yi));
        var b = Lattice(Wrap(xi + 1), Wrap(yi));
        var c = Lattice(Wrap(xi), Wrap(yi + 1));
        var d = Lattice(Wrap(xi + 1), Wrap(yi + 1));
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
    }

    public float Fbm(float x, float y, int octaves, int period = Size)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var o = 0; o < octaves; o++)
        {
            sum += Value(x, y, period) * amp;
            norm += amp;
            x *= 2; y *= 2; period *= 2;
            amp *= 0.5f;
        }
        return sum / norm;
    }
}
