namespace Engine.Tweening;

/// <summary>How a tween's progress bends over its time: 0 at the start, 1 at the end.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    /// <summary>Overshoots a little past 1 before settling: for things that land or pop in.</summary>
    OutBack,
}

public static class Easing
{
    /// <summary>The eased value of <paramref name="t"/>, which is clamped to 0..1 first.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t));
            case Ease.OutCubic:
                var u = 1f - t;
                return 1f - (u * u * u);
            case Ease.OutBack:
                const float overshoot = 1.70158f;
                var v = t - 1f;
                return 1f + (v * v * (((overshoot + 1f) * v) + overshoot));
            default:
                return t;
        }
    }
}
