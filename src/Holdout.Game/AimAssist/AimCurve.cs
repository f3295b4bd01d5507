namespace Holdout.Game.AimAssist;

/// <summary>
/// A response curve from one float to another: straight lines between keys, flat beyond the first and last
/// key. A curve without keys gives 0 everywhere. Keys are sorted by x when the curve is made.
/// </summary>
public sealed class AimCurve
{
    private readonly float[] m_x;
    private readonly float[] m_y;

    public AimCurve(params (float x, float y)[] keys)
    {
        var sorted = (keys ?? Array.Empty<(float, float)>()).OrderBy(k => k.x).ToArray();
        m_x = new float[sorted.Length];
        m_y = new float[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            if (!float.IsFinite(sorted[i].x) || !float.IsFinite(sorted[i].y))
                throw new ArgumentException($"curve key {i} is not a finite number", nameof(keys));
            m_x[i] = sorted[i].x;
            m_y[i] = sorted[i].y;
        }
    }

    public int length => m_x.Length;

    /// <summary>The same value everywhere.</summary>
    public static AimCurve Constant(float value) => new((0f, value));

    public float Evaluate(float x)
    {
        int n = m_x.Length;
        if (n == 0) return 0f;
        if (x <= m_x[0] || float.IsNaN(x)) return m_y[0];
        if (x >= m_x[n - 1]) return m_y[n - 1];
        int i = 1;
        while (m_x[i] < x) i++;
        float x0 = m_x[i - 1], x1 = m_x[i];
        float t = x1 > x0 ? (x - x0) / (x1 - x0) : 1f;
        return m_y[i - 1] + (m_y[i] - m_y[i - 1]) * t;
    }
}
