using System.Numerics;
using Engine.Core;

namespace LensDeck;

/// <summary>
/// Places the two eye cameras the stored distance apart, symmetric about the rig, from the start and
/// at once on every change of the setting.
/// </summary>
public sealed class EyeDistanceManager : SingleInstance<EyeDistanceManager>
{
    public Transform leftEye = null!, rightEye = null!;

    /// <summary>The distance the eyes are placed at now, in millimetres.</summary>
    public int currentMm { get; private set; } = UserSettings.EyeDistanceMm.Default;

    protected override void Start() => Apply(UserSettingManager.LoadEyeDistanceMm());

    /// <summary>Stores and applies the distance (clamped to the setting's range); a failed write changes nothing.</summary>
    public StoreResult SetEyeDistance(int mm)
    {
        mm = UserSettings.EyeDistanceMm.Clamp(mm);
        var result = UserSettingManager.SaveEyeDistanceMm(mm);
        if (result != StoreResult.WriteFailed) Apply(mm);
        return result;
    }

    void Apply(int mm)
    {
        currentMm = mm;
        var half = mm / 2000f;
        leftEye.localPosition = leftEye.localPosition with { X = -half };
        rightEye.localPosition = rightEye.localPosition with { X = half };
    }
}
