using Engine.Tweening;

namespace Engine.Media;

/// <summary>Tweens of a player's sound volume (0 to 1).</summary>
public static class VideoVolume
{
    /// <summary>Moves the volume of an audio track from where it stands to <paramref name="to"/>.</summary>
    public static Tween FadeVolume(this VideoPlayer player, float to, float seconds, ushort track = 0) =>
        Tweens.To(() => player.GetDirectAudioVolume(track), v => player.SetDirectAudioVolume(track, v), Math.Clamp(to, 0f, 1f), seconds, player);
}
