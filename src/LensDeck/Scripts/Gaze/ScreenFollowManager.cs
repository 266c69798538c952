using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace LensDeck;

/// <summary>
/// Follow mode ("ScreenFollow"): while head tracking is on, once the head has turned more than
/// <see cref="ThresholdDegrees"/> away from the screen for <see cref="DwellSeconds"/>, the screen and the menu
/// turn after it until they are centred on its heading again, so a slowly drifting head never loses them.
/// Only the heading is followed: how high the screen stands is the tilt's, which the user sets, and a
/// follow in pitch would undo it. Small movements never move them, and every re-centre puts them back
/// in front. Off, nothing here moves anything.
/// </summary>
public sealed class ScreenFollowManager : SingleInstance<ScreenFollowManager>
{
    public const float ThresholdDegrees = 30f, DwellSeconds = 1f;

    /// <summary>The point the screen turns about (the viewer), as the tilt turns it.</summary>
    public Transform? viewer;

    readonly DirectionFollower follower = new() { ThresholdDegrees = ThresholdDegrees, DwellSeconds = DwellSeconds };
    GyroCamera? gyro;

    public bool IsEnabled { get; private set; }
    /// <summary>Degrees the screen stands turned from its place: yaw (right) and pitch (up, always 0 here).</summary>
    public Vector2 Offset => follower.Offset;
    public FollowPhase Phase => follower.Phase;

    /// <summary>Fired after the choice has changed (and was stored).</summary>
    public event Action<bool>? Changed;

    protected override void Start()
    {
        gyro = GyroCamera.Instance;
        if (gyro != null) gyro.Recentred += Recentre;
    }

    protected override void OnDestroyed()
    {
        if (gyro != null) gyro.Recentred -= Recentre;
    }

    /// <summary>The stored choice at startup (already checked by the store); nothing is written.</summary>
    public void LoadFollow(bool enabled) => IsEnabled = enabled;

    /// <summary>A change by the user, stored first: a failed write leaves follow mode as it was.</summary>
    public StoreResult SetEnabled(bool enabled)
    {
        if (enabled == IsEnabled) return StoreResult.Done;
        var result = UserSettingManager.SaveScreenFollow(enabled);
        if (result == StoreResult.WriteFailed)
        {
            Log.Error($"追従モードを保存できませんでした（{(enabled ? "オン" : "オフ")}にできません）");
            return result;
        }
        IsEnabled = enabled;
        Changed?.Invoke(enabled);
        return result;
    }

    protected override void LateUpdate()
    {
        var tilt = SettingTilt.Instance;
        if (gyro == null || viewer == null || tilt == null || !gyro.IsGyroEnabled()) return;
        // Switched off during a follow, the screen still comes to rest instead of stopping mid-way.
        if (!IsEnabled && follower.Phase != FollowPhase.Following) return;
        var (before, phase) = (follower.Offset, follower.Phase);
        var rest = new Vector2(0, tilt.CurrentDegrees);
        follower.Step(rest, new Vector2(HeadDirection(gyro).X, rest.Y), Time.deltaTime);
        if (follower.Offset != before) tilt.SetFollowTurn(TurnOf(follower.Offset));
        if (phase != FollowPhase.Following && follower.Phase == FollowPhase.Following) Log.Info("ScreenFollow: following the head");
        else if (phase == FollowPhase.Following && follower.Phase == FollowPhase.Resting)
            Log.Info($"ScreenFollow: centred at {follower.Offset.X:0.#}° right");
    }

    /// <summary>Where the head looks (the rig's target, not its eased pose), as yaw and pitch about the viewer.</summary>
    Vector2 HeadDirection(GyroCamera rig)
    {
        var parent = rig.transform.parent?.worldMatrix ?? Matrix4x4.Identity;
        Matrix4x4.Invert(viewer!.worldMatrix, out var toViewer);
        var head = Matrix4x4.CreateFromQuaternion(rig.TargetRotation) * parent * toViewer;
        return DirectionFollower.YawPitchOf(Vector3.TransformNormal(Vector3.UnitZ, head));
    }

    /// <summary>The turn about the viewer for a yaw and pitch offset, applied after the tilt.</summary>
    public static Quaternion TurnOf(Vector2 offset) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, offset.X * MathF.PI / 180f) * SettingTilt.RotationOf(offset.Y);

    void Recentre()
    {
        var moved = follower.Offset != Vector2.Zero;
        follower.Reset();
        if (moved) SettingTilt.Instance?.SetFollowTurn(null);
    }
}
