namespace LensDeck;

/// <summary>Which positions are worth starting from next time: not the first 10 s, not the last 5 %.</summary>
public static class ResumePoint
{
    public const double MinSeconds = 10, EndFraction = 0.05;

    public static bool IsWorthKeeping(double position, double length) =>
        double.IsFinite(position) && double.IsFinite(length) && length > 0
        && position >= MinSeconds && position < length * (1 - EndFraction);
}
