/*
 * Builds the scrolling help page from a fixed table of texts plus a card of key bindings, and also
 * holds the component that recolours a tab. Build writes the title, makes the scroll list, then
 * adds one card per table entry through Section, with the card from Keys inserted after the first
 * KeysAfter entries. The key card is generated from GogglesKeyTable.Rows, so its contents and
 * height follow that table. TabHighlight is independent of the page: it watches a marker image and
 * restyles an icon and caption when the marker's state changes.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>The help page: short sections on importing, playing in the goggles and the gaze controls.</summary>
public static class HelpScene
{
    /// <summary>
    /// Array order is page order. Inserting or removing an entry among the first KeysAfter also
    /// changes which section the key card follows.
    /// </summary>
    static readonly (string title, string body)[] Sections =
    {
        ("動画をインポートする",
         "右上の「インポート」から動画ファイルを選びます。ファイルをウィンドウにドラッグ＆ドロップしても追加できます。" +
         "6秒以上の動画が対象で、同じ内容の動画は二重に登録されません。インポート時に5秒ごとのプレビュー画像が作られます。"),
        ("動画を編集する",
         "行の「…」ボタン、行の右クリック、またはフォーカスした行でメニューキーを押すと編集メニューが開きます。" +
         "タイトルの変更、削除、サムネイルの選択、プレイリストへの追加ができます。動画一覧でフォーカスした行のDeleteキーは削除の確認を開きます。"),
        ("ゴーグルで再生する",
         "動画一覧の再生ボタンを押すと、左右の目に映る立体表示に切り替わります。" +
         "スマホをゴーグルにセットしてから視聴し、終わったらゴーグルから外してください。"),
        ("視線で操作する",
         "視点モードでは頭の向きに画面が追従します。ボタンを1秒見つめると押せます。" +
         "頭を素早く縦に振るとメニューが開閉します。"),
        ("デスクトップでの頭の動き",
         "ジャイロのないデスクトップでは、右ボタンを押したままマウスを動かすと見回せます。F7で自由視点の入り切り、" +
         "Alt＋矢印キーで一定の速さで向きを変えます。マウスを素早く縦に振るかF8を押すと、頭を振ったときと同じくメニューが開閉します。" +
         "左右どちらの画面をクリックしてもボタンを押せます。"),
        ("周りの人向けのミラー表示（デスクトップ版の追加機能）",
         "全画面のとき、設定の「ミラー表示」で選んだ別のモニターに、左目と同じ映像を平面で映します。メニューや字幕も映ります。" +
         "再生していない間は一覧画面がそのモニターに出ます。起動時の --mirror でも選べます。"),
        ("360°・180°の動画（デスクトップ版の追加機能）",
         "全天球（360°）や前方半球（180°）の動画は、周りを囲むように表示されます。ファイルの情報や名前（360、180、VR180など）から自動で判定し、" +
         "編集メニューの「3D表示の設定」で平面・180°・360°を選べます。視点モードでないときは右ボタンのドラッグで見回せます。" +
         "画面サイズのスライダーでは視野の広さ（ズーム）を変えます。字幕は見ている方向の下に出て、顔を大きく向けると少し遅れてついてきます。"),
        ("再生速度とA-Bループ（デスクトップ版の追加機能）",
         "「[」「]」キーで再生速度を0.5〜2倍に変え、Backspaceキーで1倍に戻します（音の高さはそのまま、動画ごとに1倍から）。" +
         "Kキーを押すたびにA地点、B地点、解除と切り替わり、その間をくり返し再生します。"),
        ("チャプターとスクリーンショット（デスクトップ版の追加機能）",
         "チャプターのある動画では「,」キーで前、「.」キーで次のチャプターへ移ります。" +
         "Sキーでいまの映像を「ピクチャ」のLensDeckフォルダーにPNGで保存します（3Dは左目の映像、Shift＋Sでフレーム全体）。"),
        ("カウントダウン",
         "動画にカウントダウンを付けると、指定した時刻に向けて数字が表示され、最後の数秒は画面の縁が光ります。"),
        ("プレイリストを並べ替える",
         "プレイリストの「編集」で、行の右端の点をドラッグすると順番を変えられます。リストの上端や下端に近づけると自動でスクロールし、" +
         "ドラッグ中にEscキーを押すと元の位置に戻ります。キーボードでは行を選んでAlt＋↑／↓で動かせます。"),
        ("権限について",
         "「すべてのファイルへのアクセス」を許可すると、動画を複製せずにその場所のまま再生できます。" +
         "あとから権限を変える場合は、設定からアプリを初期化してください。"),
    };

    /// <summary>The key list follows the desktop's head controls.</summary>
    const int KeysAfter = 4;

    public static void Build(Transform page)
    {
        var title = Widgets.Label("Title", page, "ヘルプ", 22, Theme.TextPrimary, bold: true);
        title.RT().Place(new Vector2(0, 0), new Vector2(300, 36), new Vector2(Theme.Padding + 4, 20));

        var (_, content) = Widgets.VerticalScrollList("Scroll", page, 68, 12, Theme.Padding);

        // Take and Skip use the same count, so no section is lost or repeated: with 4, entries 0
        // to 3 come before the key card and entry 4 onwards after it.
        foreach (var (heading, body) in Sections.Take(KeysAfter))
            Section(content, heading, body);
        Keys(content);
        foreach (var (heading, body) in Sections.Skip(KeysAfter))
            Section(content, heading, body);
    }

    static void Section(Transform content, string heading, string body)
    {
        var card = Widgets.Image("Section", content, Theme.Surface, 14);
        // The height is fixed, not measured from the text. The body is inset 48 at the top and 10
        // at the bottom, which leaves 112 - 58 = 54 for its lines, so a longer text needs a taller
        // card.
        card.gameObject.AddComponent<LayoutElement>(e => e.preferredHeight = 112);
        var h = Widgets.Label("Heading", card.transform, heading, 17, Theme.Accent, bold: true);
        h.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0)); h.RT().Pivot = Vector2.Zero;
        h.RT().SizeDelta = new Vector2(-40, 26); h.RT().AnchoredPosition = new Vector2(20, 16);
        var b = Widgets.Label("Body", card.transform, body, 14, Theme.TextSecondary, TextAnchor.UpperLeft);
        b.lineSpacing = 1.3f;
        b.RT().Stretch(20, 48, 20, 10);
    }

    /// <summary>The goggles screen's keys in two columns: the key in bold, what it does beside it.</summary>
    static void Keys(Transform content)
    {
        const float row = 24, keyWidth = 130, top = 48;
        var entries = GogglesKeyTable.Rows;
        // Rounds up so that an odd entry goes to the left column: 7 entries give 4 on the left and
        // 3 on the right.
        var perColumn = (entries.Count + 1) / 2;
        var card = Widgets.Image("Section", content, Theme.Surface, 14);
        // Sized by the longer, left column: 4 rows give 48 + 4 * 24 + 14 = 158. An empty table
        // leaves just the heading and margins, and the loop, with its modulo by perColumn, does
        // not run.
        card.gameObject.AddComponent<LayoutElement>(e => e.preferredHeight = top + perColumn * row + 14);
        var h = Widgets.Label("Heading", card.transform, "ゴーグル画面のキー操作", 17, Theme.Accent, bold: true);
        h.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0)); h.RT().Pivot = Vector2.Zero;
        h.RT().SizeDelta = new Vector2(-40, 26); h.RT().AnchoredPosition = new Vector2(20, 16);
        for (var i = 0; i < entries.Count; i++)
        {
            var (keys, action) = (entries[i].Keys, entries[i].Help);
            var column = Widgets.Rect("Key" + i, card.transform).RT();
            // Each column takes half the card, so the list follows the window's width.
            column.SetAnchors(new Vector2(i < perColumn ? 0 : 0.5f, 0), new Vector2(i < perColumn ? 0.5f : 1, 0));
            column.Pivot = Vector2.Zero;
            // The width is half the card less the 20 that the position below shifts it by. On an
            // 800-wide card the columns span 20 to 400 and 420 to 800, so they do not overlap.
            column.SizeDelta = new Vector2(-20, row);
            // The remainder restarts the rows at the top of the right column: with 4 per column,
            // entry 5 is row 1 there, at 48 + 24 = 72.
            column.AnchoredPosition = new Vector2(20, top + (i % perColumn) * row);
            var k = Widgets.Label("Keys", column, keys, 14, Theme.TextPrimary, bold: true);
            // Anchored to the left edge over the full row height, so the zero height in SizeDelta
            // means as tall as the row, not invisible.
            k.RT().SetAnchors(new Vector2(0, 0), new Vector2(0, 1)); k.RT().Pivot = Vector2.Zero;
            k.RT().SizeDelta = new Vector2(keyWidth, 0);
            var a = Widgets.Label("Action", column, action, 14, Theme.TextSecondary);
            a.RT().Stretch(keyWidth + 8, 0, 0, 0);
        }
    }
}

/// <summary>Lights a tab's icon and caption while its selection marker is shown.</summary>
public sealed class TabHighlight : Component
{
    /// <summary>
    /// These have no fallback, so whoever adds the component must assign them, and the caption,
    /// before the first LateUpdate.
    /// </summary>
    public Image marker = null!, icon = null!;
    public Label caption = null!;
    /// <summary>
    /// The state last applied. Null matches neither true nor false, so the first pass sets the
    /// colours even for an unselected tab.
    /// </summary>
    bool? lit;

    protected override void LateUpdate()
    {
        // Selection is read from the marker's alpha, not from whether its object is active.
        // Exactly 0.5 counts as unselected, and a fading marker switches the tab once as it
        // crosses that value.
        var on = marker.color.a > 0.5f;
        // Styles are written on a change only, so a colour set elsewhere stays until the selection
        // next flips.
        if (lit == on) return;
        lit = on;
        icon.color = on ? Theme.Accent : Theme.TextSecondary;
        caption.color = on ? Theme.TextPrimary : Theme.TextSecondary;
        caption.bold = on;
    }
}
