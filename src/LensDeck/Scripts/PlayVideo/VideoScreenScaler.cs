using System.Numerics;
using Engine.Core;
using Engine.Media;
using Engine.Rendering;

namespace LensDeck;

/// <summary>Gives the virtual screen each prepared video's aspect ratio.</summary>
public sealed class VideoScreenScaler : Component
{
    public VideoPlayer? videoPlayer;
    public VideoQuad? videoQuad;
    public float baseHeight = 0.9f;

    protected override void Start()
    {
        if (videoPlayer == null || videoQuad == null)
        {
            Log.Error($"VideoScreenScaler: {(videoPlayer == null ? "videoPlayer" : "videoQuad")} is not set");
            return;
        }
        videoPlayer.prepareCompleted += OnPrepared;
    }

    protected override void OnDestroy()
    {
        if (videoPlayer != null) videoPlayer.prepareCompleted -= OnPrepared;
    }

    void OnPrepared(VideoPlayer player)
    {
        // The shown aspect: wide-pixel video (720x480 shown 16:9) is stretched as its pictures are.
        var aspect = player.displayAspect;
        if (aspect <= 0) return;
        videoQuad!.transform.localScale = new Vector3((float)aspect * baseHeight, baseHeight, 1f);
        player.Play();
    }
}
