using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace LensDeck;

/// <summary>Eases the goggles rig towards the head's attitude, measured from a re-centring offset.</summary>
public sealed class GyroCamera : SingleInstance<GyroCamera>
{
    public const float StillFactor = 0.05f, LaggingFactor = 0.2f, LagDegrees = 10f;
    public const double DelayedResetSeconds = 0.1;

    Gyroscope? gyro;
    public Quaternion rotFix = new(0, 0, 1, 0);
    public Quaternion offsetRotation = Quaternion.Identity;
    bool gyroEnabled;
    public float resetDelay = 3f;
    public float resetTimer;
    bool resetting;

    /// <summary>The reset countdown runs.</summary>
    public bool IsResetting => resetting;

    /// <summary>Raised when the offset has been taken again: the head's direction now is straight ahead.</summary>
    public event Action? Recentred;

    protected override void Start()
    {
        // Without a sensor gyro stays null: Update then does nothing and TargetRotation returns
        // the rig's present pose.
        if (!Input.gyroscopePresent) return;
        gyro = Input.gyro;
        gyro.updateInterval = 0.016f;
        gyro.enabled = false;
        gyroEnabled = false;
    }

    public bool IsGyroEnabled() => gyroEnabled;

    protected override void Update()
    {
        if (!gyroEnabled || gyro == null) return;
        var target = TargetRotation;
        var current = transform.localRotation;
        var t = Factor(current, target);
        transform.localRotation = Quaternion.Slerp(current, Canonical(target), t);
    }

    /// <summary>Where the rig is easing to (the head's pose), relative to the rig's parent.</summary>
    public Quaternion TargetRotation => gyro != null ? rotFix * offsetRotation * gyro.attitude : transform.localRotation;

    /// <summary>5 % of the gap a frame while on target, rising to 20 % once the view lags 10° or more.</summary>
    public static float Factor(Quaternion current, Quaternion target)
    {
        // q and -q are the same rotation, hence the absolute value; the cap at 1 keeps rounding
        // from giving Acos a NaN.
        var d = MathF.Min(MathF.Abs(Quaternion.Dot(current, target)), 1f);
        // The dot product is the cosine of half the angle. Gaps under about 0.16° count as none,
        // where Acos is mostly rounding noise. A 5° lag gives 0.05 + 0.15 × 0.5 = 0.125.
        var angle = d > 0.999999f ? 0f : 2f * MathF.Acos(d) * 180f / MathF.PI;
        return StillFactor + (LaggingFactor - StillFactor) * Math.Clamp(angle / LagDegrees, 0f, 1f);
    }

    /// <summary>Through Euler angles (z, then x, then y; each in [0, 360)) and back.</summary>
    public static Quaternion Canonical(Quaternion q) => FromEuler(ToEuler(q));

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var sinX = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        float x = MathF.Asin(sinX), y, z;
        // Looking almost straight up or down, Y and Z turn about the same axis and can't be told
        // apart, so Y takes the whole turn and Z is 0.
        if (MathF.Abs(sinX) > 0.99999f)
        {
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        const float deg = 180f / MathF.PI;
        return new Vector3(Wrap(x * deg), Wrap(y * deg), Wrap(z * deg));
    }

    /// <summary>
    /// Brings an angle into [0, 360): -90 becomes 270. A tiny negative plus 360 can round to 360
    /// itself, which the last line turns into 0.
    /// </summary>
    static float Wrap(float degrees)
    {
        var w = degrees % 360f;
        if (w < 0) w += 360f;
        return w >= 360f ? 0f : w;
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float rad = MathF.PI / 180f;
        // The right-hand factor acts first, so Z, X, Y is the order ToEuler takes apart; change
        // both together.
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * rad)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * rad)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * rad);
    }

    public async Task SetGyroEnabled(bool enabled)
    {
        if (!Input.gyroscopePresent || enabled == gyroEnabled) return;
        gyroEnabled = enabled;
        if (gyro == null) return;
        gyro.enabled = enabled;
        if (enabled)
        {
            GazeFollowCrosshair.Instance?.ShowCrosshair();
            // If tracking is switched off during this wait, ImmediateReset sees the cleared flag
            // and leaves the offset alone.
            await DelayedResetAsync();
        }
        else GazeFollowCrosshair.Instance?.HideCrosshair();
    }

    public void ImmediateReset()
    {
        Log.Info("GyroCamera: ImmediateReset called");
        if (!gyroEnabled || gyro == null)
        {
            FaceAhead();
            return;
        }
        offsetRotation = Quaternion.Inverse(gyro.attitude);
        Recentred?.Invoke();
    }

    /// <summary>Without tracking the rig keeps the turn it last had (a sight-mode video before): a fixed view starts straight ahead.</summary>
    void FaceAhead()
    {
        if (transform.localRotation == rotFix) return;
        transform.localRotation = rotFix;
        Recentred?.Invoke();
    }

    public async Task DelayedResetAsync()
    {
        Log.Info("GyroCamera: DelayedResetAsync called");
        await Wait.Seconds(DelayedResetSeconds, destroyCancellationToken);
        ImmediateReset();
    }

    /// <summary>A 3 s countdown with its ring, then the view is centred where the head points.</summary>
    public async Task ScheduleReset()
    {
        // One countdown at a time: a second one would add its frames to the same timer.
        if (resetting) return;
        resetting = true;
        resetTimer = 0;
        var ui = VideoUIManager.Instance;
        var group = ui?.ResetProgressGroup;
        var ring = ui?.ResetProgressImage;
        var screenButton = ui?.PlayScreenButton;
        if (screenButton != null) screenButton.interactable = false;
        if (ring != null)
        {
            ring.fillAmount = 0;
            group?.SetActive(true);
        }
        try
        {
            while (resetTimer < resetDelay)
            {
                await Wait.NextFrame(destroyCancellationToken);
                resetTimer += Time.deltaTime;
                if (ring != null) ring.fillAmount = Math.Clamp(resetTimer / resetDelay, 0f, 1f);
            }
            if (gyro != null)
            {
                offsetRotation = Quaternion.Inverse(gyro.attitude);
                Recentred?.Invoke();
            }
        }
        finally
        {
            resetting = false;
            if (screenButton != null) screenButton.interactable = true;
            if (ring != null)
            {
                ring.fillAmount = 0;
                group?.SetActive(false);
            }
        }
    }
}
