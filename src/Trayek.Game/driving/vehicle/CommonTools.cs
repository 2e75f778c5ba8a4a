namespace Trayek.Game.Driving.Vehicle;

/// <summary>Small numeric helpers shared by the vehicle physics and the tire effects.</summary>
public static class CommonTools
{
    /// <summary>Remembers the last bias and its exponent so the curve does not recompute a logarithm every call.</summary>
    [Serializable]
    public sealed class BiasLerpContext
    {
        /// <summary>The bias the exponent was computed for; -1 until the first use.</summary>
        public float lastBias = -1f;
        /// <summary>The exponent of <see cref="lastBias"/>.</summary>
        public float lastExponent;
    }

    /// <summary>Sign with 0 (and NaN) counted as positive: +1 or -1, never 0.</summary>
    public static float Sign(float x) => x < 0f ? -1f : 1f;

    /// <summary>
    /// The bias curve: 0 at x &lt;= 0, 1 at x &gt;= 1, passing through (0.5, bias). The cache is consulted
    /// only after the range tests of x and of the bias, so a bias that equals the context's initial -1
    /// still gives 0 instead of x to the cached power 0.
    /// </summary>
    public static float BiasWithContext(float x, float bias, BiasLerpContext context)
    {
        if (x <= 0f) return 0f;
        if (x >= 1f) return 1f;
        if (bias <= 0f) return 0f;
        if (bias >= 1f) return 1f;
        if (bias == 0.5f) return x;
        if (bias == context.lastBias) return MathF.Pow(x, context.lastExponent);
        float exponent = MathF.Log(bias) * -1.4427f;
        context.lastBias = bias;
        context.lastExponent = exponent;
        return MathF.Pow(x, exponent);
    }

    /// <summary>A signed lerp shaped by the bias curve; at bias 0.5 it is linear.</summary>
    public static float BiasedLerp(float x, float bias, BiasLerpContext context)
    {
        float ax = MathF.Abs(x);
        float r = bias <= 0.5f
            ? BiasWithContext(ax, bias, context)
            : 1f - BiasWithContext(1f - ax, 1f - bias, context);
        return Sign(x) * r;
    }
}
