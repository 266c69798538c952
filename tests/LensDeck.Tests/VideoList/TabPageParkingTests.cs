/*
 * Switches between the four tab pages by tapping and checks which of them are active, where they
 * rest and what they remember. ChooseTab taps and then waits, by default long enough for the slide
 * to end, since a leaving page is switched off only after it. AssertOnlyShown then looks at the
 * page flags and at the scene's list of active components. Pages are addressed by tab number
 * throughout.
 */
using Engine.Core;
using Engine.UI;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.VideoList;

/// <summary>A tab page that is not shown is inactive (no update, layout or paint) and comes back as it was left.</summary>
[Collection("App")]
public sealed class TabPageParkingTests
{
    const string Pages = "App/ListCanvas/MainScreen/Pages";
    /// <summary>
    /// The order must be that of TabButtons, as one number picks both the button to tap and the
    /// page to inspect.
    /// </summary>
    static readonly string[] PageNames = { "AllVideoListPage", "PlaylistPage", "SettingsPage", "HelpPage" };

    static AppHarness WithVideos(int count)
    {
        var app = new AppHarness().Launched(false);
        Write(app.Host.DataDir, Enumerable.Range(0, count).Select(i => Video($"v{i}", $"動画 {i}")).ToArray());
        app.Start();
        app.Host.Advance(2.2);
        return app;
    }

    static GameObject PageOf(AppHarness app, int tab) => app.Host.Find($"{Pages}/{PageNames[tab]}");

    static void ChooseTab(AppHarness app, int tab, double wait = 0.7)
    {
        app.Host.Tap(app.Scene!.List.TabButtons[tab].gameObject);
        app.Host.Advance(wait);
    }

    /// <summary>
    /// The flags alone would miss a component that is still listed as active under a hidden page,
    /// so the scene's list is searched as well.
    /// </summary>
    static void AssertOnlyShown(AppHarness app, int tab)
    {
        for (var i = 0; i < PageNames.Length; i++) Assert.Equal(i == tab, PageOf(app, i).activeSelf);
        var active = app.Host.Scene.ActiveComponents();
        for (var i = 0; i < PageNames.Length; i++)
        {
            if (i == tab) continue;
            var hidden = PageOf(app, i).transform;
            Assert.DoesNotContain(active, c => IsUnder(c.transform, hidden));
        }
    }

    /// <summary>
    /// The walk begins at the transform itself, so a component sitting directly on the page counts
    /// as under it; a root's null parent ends it.
    /// </summary>
    static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// The longer cases return to pages that were parked before, so waking a page is tested as well
    /// as parking it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 2, 3 })]
    [InlineData(new[] { 3, 1, 0 })]
    [InlineData(new[] { 1, 2, 1, 0 })]
    public void Only_the_shown_page_stays_active_once_its_slide_is_over(int[] tabs)
    {
        using var app = WithVideos(40);
        AssertOnlyShown(app, 0);
        foreach (var tab in tabs)
        {
            ChooseTab(app, tab);
            AssertOnlyShown(app, tab);
            Assert.Equal(-50f, ((RectTransform)PageOf(app, tab).transform).AnchoredPosition.X);
        }
    }

    [Fact]
    public void Both_pages_draw_during_the_slide_and_a_page_called_back_mid_slide_stays()
    {
        using var app = WithVideos(5);
        // Only 0.2 seconds pass, which leaves the slide unfinished for the checks that follow.
        ChooseTab(app, 3, wait: 0.2);
        Assert.True(PageOf(app, 0).activeSelf, "the leaving page vanished before its slide ended");
        Assert.True(PageOf(app, 3).activeSelf);
        // The wait runs past the moment the first slide would have ended, so a leftover step of it
        // that switches page 0 off would be caught here.
        ChooseTab(app, 0);
        AssertOnlyShown(app, 0);
        Assert.Equal(-50f, ((RectTransform)PageOf(app, 0).transform).AnchoredPosition.X);
        Assert.Equal(5, VideoListManager.Instance!.contentParent.childCount);
    }

    [Fact]
    public void A_page_comes_back_where_it_was_scrolled_with_its_rows()
    {
        using var app = WithVideos(60);
        var scroll = VideoListManager.Instance!.scrollRect;
        app.Host.Scroll(app.Host.ScreenCenterOf(scroll.gameObject), -20);
        app.Host.Advance(1);
        var offset = scroll.Offset;
        Assert.True(offset > 500, $"offset {offset}");
        // The help page is parked at this point, and without includeInactive the search would pass
        // over its scroll view.
        var help = app.Host.Find($"{Pages}/HelpPage").GetComponentInChildren<ScrollRect>(includeInactive: true)!;

        ChooseTab(app, 3);
        app.Host.Scroll(app.Host.ScreenCenterOf(help.gameObject), -3);
        app.Host.Advance(1);
        var helpOffset = help.Offset;
        Assert.True(helpOffset > 0, "the help page did not scroll");

        ChooseTab(app, 0);
        // Compared without tolerance: the offset has to be kept, not worked out again.
        Assert.Equal(offset, scroll.Offset);
        // only the rows in view exist: the entries are counted, and a row's place is its entry's
        var list = VideoListManager.Instance;
        Assert.Equal(60, list.Entries.Count);
        var shownTop = ((RectTransform)scroll.transform).CanvasRect.Top;
        // An index above 4 at or below the viewport's top shows that rows for the scrolled place
        // exist, not just the first few of the list.
        Assert.Contains(list.contentParent.Children, r => ((RectTransform)r).CanvasRect.Top >= shownTop && list.rowList.IndexOf(r.gameObject) > 4);

        ChooseTab(app, 3);
        Assert.Equal(helpOffset, help.Offset);
    }
}
