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
        var (w, h) = (player.width, player.height);
        if (h == 0) return;
        videoQuad!.transform.localScale = new Vector3((float)w / h * baseHeight, baseHeight, 1f);
        player.Play();
    }
}
