/*
 * Holds display text only: GogglesKeys handles the presses, so a binding changed there must be
 * changed here by hand.
 */
namespace LensDeck;

/// <summary>The goggles screen's keys as the help page and the help overlay list them.</summary>
public static class GogglesKeyGuide
{
    /// <summary>
    /// The 5 and 60 seconds are typed out here and do not follow GogglesKeys.StepSeconds and
    /// JumpSeconds.
    /// </summary>
    public static readonly (string keys, string action)[] Entries =
    {
        ("Space", "再生／一時停止"),
        ("← / →", "5秒戻る／5秒進む"),
        ("↓ / ↑", "60秒戻る／60秒進む"),
        ("9 / 0", "音量を下げる／上げる"),
        ("ホイール", "音量（音量パネルの上で）"),
        ("M", "ミュートの入り切り"),
        ("PgUp / PgDn", "画面を上げる／下げる（寝転んで見るとき）"),
        ("Home", "画面の傾きを正面に戻す"),
        ("L", "追従モードの入り切り"),
        ("#", "音声トラックの切り替え（複数あるとき）"),
        ("J", "字幕：オフ→字幕1→字幕2…"),
        ("P / N", "前の動画／次の動画"),
        ("R", "視点を正面に戻す（サイトモード）"),
        ("Enter・中ボタン", "メニューを開く／閉じる"),
        ("Esc", "パネルを閉じる／一覧に戻る"),
        ("F / F11", "全画面表示の切り替え"),
        ("?", "このキー一覧を表示／非表示"),
    };
}
