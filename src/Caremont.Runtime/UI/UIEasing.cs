namespace Caremont.Runtime.UI;

/// <summary>The few curves view transitions use; each maps 0 to 0 and 1 to 1 exactly.</summary>
public static class UIEasing
{
    public static float OutCubic(float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        var u = 1 - t;
        return 1 - u * u * u;
    }

    public static float OutBack(float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        const float c1 = 1.70158f, c3 = c1 + 1;
        var u = t - 1;
        return 1 + c3 * u * u * u + c1 * u * u;
    }
}
