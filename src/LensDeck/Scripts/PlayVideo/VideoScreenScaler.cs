using System.Numerics;
using Engine.Core;
using Engine.Media;
using Engine.Rendering;

namespace LensDeck;

/// <summary>
/// Gives the virtual screen each started video's aspect ratio, per eye: a 3D video shows each eye's
/// surface its own half of the frame, and the screen takes the aspect of one eye's picture.
/// </summary>
public sealed class VideoScreenScaler : Component
{
    public VideoPlayer? videoPlayer;
    /// <summary>The screen that is scaled; the eyes' surfaces lie on it.</summary>
    public Transform? videoScreen;
    public VideoQuad? leftEyeQuad, rightEyeQuad;
    /// <summary>Whose orientation a sphere video takes: straight ahead of the view at its start.</summary>
    public Transform? sphereFrame;
    /// <summary>The screen-size panel: its slider zooms a sphere video.</summary>
    public SettingPOV? screenSize;
    public float baseHeight = 0.9f;

    /// <summary>The layout the playing video is shown with.</summary>
    public StereoLayout currentLayout { get; private set; } = StereoLayout.Mono;
    /// <summary>The projection the playing video is shown with.</summary>
    public VideoProjection currentProjection { get; private set; } = VideoProjection.Flat;

    protected override void Start()
    {
        if (videoPlayer == null || videoScreen == null)
        {
            Log.Error($"VideoScreenScaler: {(videoPlayer == null ? "videoPlayer" : "videoScreen")} is not set");
            return;
        }
        VideoController.Instance?.OnVideoStart(VideoStartStep.Screen, nameof(VideoScreenScaler), Fit);
    }

    public static SphereKind SphereOf(VideoProjection p) => p switch
    {
        VideoProjection.Sphere180 => SphereKind.Half,
        VideoProjection.Sphere360 => SphereKind.Full,
        _ => SphereKind.None,
    };

    void Fit(PlayingVideo started)
    {
        // The shown aspect: wide-pixel video (720x480 shown 16:9) is stretched as its pictures are.
        var aspect = started.player.displayAspect;
        if (aspect <= 0) return;
        (currentLayout, currentProjection) = VideoStereoSetting.ShownAs(started);
        if (currentProjection != VideoProjection.Flat) Log.Info($"projection {VideoProjections.StoredName(currentProjection)}");
        var crop = currentLayout.CropFor((float)aspect);
        var sphere = SphereOf(currentProjection);
        foreach (var (quad, part) in new[] { (leftEyeQuad, crop.left), (rightEyeQuad, crop.right) })
        {
            if (quad == null) continue;
            (quad.uvRect, quad.sphere, quad.sphereFrame) = (part, sphere, sphereFrame);
        }
        if (sphereFrame != null) sphereFrame.localRotation = Quaternion.Identity;
        screenSize?.UseZoom(sphere != SphereKind.None);
        if (currentLayout.mode != StereoMode.Mono) Log.Info($"3D layout {VideoStereoSetting.StoredName(currentLayout)}: eye aspect {crop.eyeAspect:0.###}");
        videoScreen!.localScale = new Vector3(crop.eyeAspect * baseHeight, baseHeight, 1f);
    }
}
