/*
 * Drives the app's update check in a headless host against a loopback HTTP server and verifies
 * three things: the dialog shown, the failures logged and the paths requested. Tests of the check
 * itself start with QuietApp, aim both feed addresses with PointAt, run one check with RunCheck
 * and judge it with AssertOutcome. Tests of the start-up let the app launch the check by itself,
 * so they swap the client and the addresses in right after the first frame, before the check falls
 * due about a second in. The client and the checker are reached through statics, and the code
 * touches them only once the app has started.
 */
using System.Text;
using Engine.Core;
using Engine.Platform;

namespace LensDeck.Tests.Update;

[Collection("App")]
public sealed class UpdateCheckTests
{
    /// <summary>
    /// Scene path of the message dialog, used both to ask whether it is shown and as the prefix for
    /// the texts on its card.
    /// </summary>
    const string Message = AppHarness.Dialogs + "/MessageUI";
    /// <summary>
    /// QuietApp writes this into the checker, so the feed rows don't depend on the version the app
    /// reports. The two rows that expect Nothing carry the same text and must change along with it.
    /// </summary>
    const string AppVersion = "1.4.0";

    /// <summary>What a check ended in: a dialog with this description, nothing, or a logged failure naming this.</summary>
    public abstract record Outcome
    {
        /// <summary>
        /// Compared in full with the text on the card. It is empty when the feed has a version but
        /// no message.
        /// </summary>
        public sealed record Dialog(string Description) : Outcome;
        public sealed record Nothing : Outcome;
        /// <summary>
        /// Only a fragment of the log line, so the wording around it may change freely.
        /// </summary>
        public sealed record Failed(string Why) : Outcome;
    }

    static FeedReply Json(string text, int status = 200) => new FeedReply.Body(text, status);

    /// <summary>A valid feed padded with spaces to exactly the given number of bytes.</summary>
    static FeedReply PaddedTo(int bytes)
    {
        const string feed = "{\"latestVersion\": \"2.0.0\", \"message\": \"ぴったり\"}";
        // Counts bytes, not characters, because the limit under test is in bytes: the four kana
        // take 12 bytes, the feed 53, so a 65536-byte body gets 65483 spaces. Trailing spaces are
        // legal JSON whitespace, so size is the only thing that can make the body unusable. A size
        // below 53 would give a negative count and throw.
        var pad = bytes - Encoding.UTF8.GetByteCount(feed);
        return Json(feed + new string(' ', pad));
    }

    /// <summary>
    /// Any difference in the version text leads to a dialog, a lower version included, and a
    /// message without a version is shown as well. The size limit is inclusive: 65536 bytes pass
    /// and 65537 fail. The two huge rows take different routes: without a length the reader has to
    /// count as it goes, while the announced length must be refused from the header, since the
    /// server then sends one byte and stalls, which would otherwise end as a time-limit failure.
    /// </summary>
    public static TheoryData<string, FeedReply, Outcome> Feeds => new()
    {
        { "equal version", Json("{\"latestVersion\": \"1.4.0\", \"message\": \"新しい版があります\"}"), new Outcome.Nothing() },
        { "lower version", Json("{\"latestVersion\": \"1.3.9\", \"message\": \"新しい版があります\"}"), new Outcome.Dialog("新しい版があります") },
        { "higher version", Json("{\"latestVersion\": \"1.5.0\", \"message\": \"1.5.0 が出ました\"}"), new Outcome.Dialog("1.5.0 が出ました") },
        { "differs only in case", Json("{\"latestVersion\": \"1.4.0-RC\", \"message\": \"m\"}"), new Outcome.Dialog("m") },
        { "other member order, equal", Json("{\"message\": \"m\", \"latestVersion\": \"1.4.0\"}"), new Outcome.Nothing() },
        { "other member order, different", Json("{\"message\": \"逆順\", \"latestVersion\": \"0.9\"}"), new Outcome.Dialog("逆順") },
        { "extra members", Json("{\"build\": 7, \"latestVersion\": \"2.0\", \"notes\": [1, {\"a\": null}], \"message\": \"追加あり\", \"url\": \"https://x\"}"), new Outcome.Dialog("追加あり") },
        { "message only is a notice", Json("{\"message\": \"メンテナンスのお知らせ\"}"), new Outcome.Dialog("メンテナンスのお知らせ") },
        { "version only", Json("{\"latestVersion\": \"2.0\"}"), new Outcome.Dialog("") },
        { "neither member", Json("{\"other\": \"x\"}"), new Outcome.Failed("latestVersion も message もありません") },
        { "empty object", Json("{}"), new Outcome.Failed("latestVersion も message もありません") },
        { "version not a string", Json("{\"latestVersion\": 2, \"message\": \"m\"}"), new Outcome.Failed("JSON として読めません") },
        { "invalid JSON", Json("{\"latestVersion\": \"2.0\", "), new Outcome.Failed("JSON として読めません") },
        { "HTML error page", Json("<html>maintenance</html>"), new Outcome.Failed("JSON として読めません") },
        { "JSON null", Json("null"), new Outcome.Failed("JSON のオブジェクトではありません") },
        { "JSON array", Json("[{\"latestVersion\": \"2.0\"}]"), new Outcome.Failed("JSON として読めません") },
        { "not UTF-8", new FeedReply.Body(new byte[] { (byte)'{', 0xFF, 0xFE, (byte)'}' }), new Outcome.Failed("UTF-8 ではありません") },
        { "404", Json("{\"latestVersion\": \"2.0\", \"message\": \"m\"}", 404), new Outcome.Failed("HTTP 404") },
        { "body at the size limit", PaddedTo(64 * 1024), new Outcome.Dialog("ぴったり") },
        { "body one byte past the limit", PaddedTo(64 * 1024 + 1), new Outcome.Failed("65536 バイトを超えています") },
        { "huge body without a length", new FeedReply.Endless(50L * 1024 * 1024), new Outcome.Failed("65536 バイトを超えています") },
        { "huge announced length", new FeedReply.AnnouncedLength(10L * 1024 * 1024 * 1024), new Outcome.Failed("65536 バイトを超えています") },
        { "slow body past the time limit", new FeedReply.Trickle(TimeSpan.FromMilliseconds(50)), new Outcome.Failed("秒以内に応答が終わりませんでした") },
        { "no answer at all", new FeedReply.Silent(), new Outcome.Failed("秒以内に応答が終わりませんでした") },
    };

    /// <summary>A first start with the permission granted: no dialog of its own and no check of its own.</summary>
    static AppHarness QuietApp()
    {
        var app = new AppHarness().DeviceGrants(true).Start();
        app.Host.RunFrames(2);
        // Replaced so that the requests really reach the loopback server. With the client left as
        // the harness has it, a check ends in a failure about the network.
        WebRequest.Client = new HttpWebClient();
        UpdateChecker.Instance!.currentVersion = AppVersion;
        return app;
    }

    /// <summary>
    /// Both addresses lead to the same server and differ only in their path, so the path the server
    /// records tells which feed was read. Needs a started app, as the checker instance is used at
    /// once.
    /// </summary>
    static void PointAt(string site)
    {
        var checker = UpdateChecker.Instance!;
        checker.versionCheckUrl = site + UpdateChecker.ReleaseFeedPath;
        checker.versionCheckUrlDev = site + UpdateChecker.DevFeedPath;
    }

    /// <summary>
    /// Starts the check and steps the host until its task ends. Blocking on the task instead would
    /// stop the frames, which other tests here require to go on during a request.
    /// </summary>
    static void RunCheck(AppHarness app)
    {
        var check = UpdateChecker.Instance!.CheckForUpdate();
        Assert.True(app.Host.RunUntil(() => check.IsCompleted, 30), "the check did not end");
        // A faulted task also counts as completed, so this is what proves that a failed check is
        // logged and not thrown.
        Assert.Null(check.Exception);
    }

    /// <summary>
    /// Picks the checker's own failure lines out of the whole app log. Callers assert on their
    /// number as well, so a failure reported twice is caught.
    /// </summary>
    static string[] Failures(AppHarness app) => app.Logs.Where(l => l.StartsWith(UpdateChecker.FailedLog)).ToArray();

    /// <summary>
    /// Dialog and failure exclude each other: each case also asserts that the other one is absent.
    /// The dialog case taps the close button, so it leaves the app without the dialog and can't be
    /// repeated for the same check.
    /// </summary>
    static void AssertOutcome(AppHarness app, Outcome expected)
    {
        switch (expected)
        {
            case Outcome.Dialog d:
                Assert.True(app.Shown(Message));
                Assert.Equal(UpdateChecker.DialogTitle, app.Text(Message + "/Card/MessageText"));
                Assert.Equal(d.Description, app.Text(Message + "/Card/MessageDescriptionText"));
                Assert.Empty(Failures(app));
                Assert.True(CommonUIManager.Instance!.messageCloseButton.gameObject.activeSelf);
                // it waits for the user, and closes on its button
                app.Host.Advance(5);
                Assert.True(app.Shown(Message));
                app.Host.Tap(CommonUIManager.Instance!.messageCloseButton.gameObject);
                Assert.False(app.Shown(Message));
                break;
            case Outcome.Nothing:
                Assert.False(app.Shown(Message));
                Assert.Empty(Failures(app));
                break;
            case Outcome.Failed f:
                Assert.False(app.Shown(Message));
                // Single fails on none and on several, then hands back the one line for the reason
                // to be looked up in.
                var line = Assert.Single(Failures(app));
                Assert.Contains(f.Why, line);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Feeds))]
    public void A_feed_is_compared_as_text_and_anything_unusable_is_a_logged_failure(string name, FeedReply reply, Outcome expected)
    {
        // Declared before the app so that it is disposed after it: the server is still there while
        // the app shuts down.
        using var server = new FeedServer(reply);
        using var app = QuietApp();
        // Keeps the rows that never finish short. The trickling server sends a byte every 50 ms,
        // about ten within this limit, so the connection is never idle for long and only a limit
        // on the whole response can end it.
        UpdateChecker.Instance!.requestTimeLimit = 0.5f;
        PointAt(server.Site);

        RunCheck(app);

        // The whole queue is compared, so a retry or a check made by the start itself would fail
        // here. The release path is expected because no developer mode has been stored.
        Assert.Equal(new[] { UpdateChecker.ReleaseFeedPath }, server.Requests);
        AssertOutcome(app, expected);
        _ = name; // names the row in the test output
    }

    [Fact]
    public void A_refused_connection_is_a_logged_failure()
    {
        using var app = QuietApp();
        // The port has just been released, so the connection is refused at once. The expected
        // reason differs from the time-limit one, which keeps the two kinds of failure apart.
        PointAt(FeedServer.RefusingSite());
        RunCheck(app);
        AssertOutcome(app, new Outcome.Failed("接続できませんでした"));
    }

    [Fact]
    public void The_time_limit_covers_a_server_that_never_answers_while_the_loop_runs_on()
    {
        using var server = new FeedServer(new FeedReply.Silent());
        using var app = QuietApp();
        UpdateChecker.Instance!.requestTimeLimit = 1f;
        PointAt(server.Site);
        // Two clocks are taken: real time for the length of the wait, the frame counter to show
        // that the loop kept turning.
        var started = DateTime.UtcNow;
        var frames = Time.frameCount;

        RunCheck(app);

        var took = (DateTime.UtcNow - started).TotalSeconds;
        // The lower bound proves that the check really waited for its limit of 1 second and did
        // not give up early, with a tenth left for timer tolerance.
        Assert.InRange(took, 0.9, 20);
        // the frames went on meanwhile: nothing waited on the loop
        Assert.True(Time.frameCount - frames > 20);
        // The limit set above appears in the log line, so the text has to be built from
        // requestTimeLimit.
        Assert.Contains("1 秒以内", Assert.Single(Failures(app)));
    }

    [Fact]
    public void The_update_message_waits_for_a_message_already_open()
    {
        using var server = new FeedServer(Json("{\"latestVersion\": \"9.0\", \"message\": \"更新があります\"}"));
        using var app = QuietApp();
        PointAt(server.Site);
        var common = CommonUIManager.Instance!;
        // Not awaited, because the dialog stays until its button is tapped further down. It
        // occupies the same panel the update message needs.
        common.ShowMessageUI("設定ファイルを読み込めませんでした。", "初期設定で続けます。", common.errorIconSprite, isWait: true).Forget();

        RunCheck(app);
        app.Host.RunFrames(3);
        // The check has already ended here while the older text is still up: its task doesn't wait
        // for its own dialog to be shown or closed.
        Assert.Equal("設定ファイルを読み込めませんでした。", app.Text(Message + "/Card/MessageText"));

        // Closing the first message frees the panel, and within two frames the waiting one appears
        // on the same card.
        app.Host.Tap(CommonUIManager.Instance!.messageCloseButton.gameObject);
        app.Host.RunFrames(2);
        Assert.True(app.Shown(Message));
        Assert.Equal(UpdateChecker.DialogTitle, app.Text(Message + "/Card/MessageText"));
        Assert.Equal("更新があります", app.Text(Message + "/Card/MessageDescriptionText"));
    }

    [Theory]
    [InlineData(null, UpdateChecker.ReleaseFeedPath)]
    [InlineData(0, UpdateChecker.ReleaseFeedPath)]
    [InlineData(1, UpdateChecker.DevFeedPath)]
    public void A_later_start_checks_once_after_the_loading_panel_reading_the_feed_of_the_stored_mode(int? devMode, string path)
    {
        using var server = new FeedServer(Json("{\"latestVersion\": \"1.4.0\", \"message\": \"m\"}"));
        using var app = new AppHarness().Launched(false);
        // Stored before the start so that the start can read it. For null the key stays unset,
        // which must give the same feed as 0.
        if (devMode is { } v) PlayerPrefs.SetInt("DevModeEnabled", v);
        app.Start();
        app.Host.RunFrames(1);
        WebRequest.Client = new HttpWebClient();
        PointAt(server.Site);

        // Stops just short of the moment the check is due: the loading panel is still up and
        // nothing has been asked.
        app.Host.Advance(0.95);
        Assert.True(app.Shown(AppHarness.Dialogs + "/LoadingUI"));
        Assert.Empty(server.Requests);

        // The request travels over a real socket and is recorded on another thread, so the host is
        // stepped until it arrives, not by a fixed time.
        Assert.True(app.Host.RunUntil(() => !server.Requests.IsEmpty, 20));
        Assert.False(app.Shown(AppHarness.Dialogs + "/LoadingUI"));
        // Three more seconds give a second request the chance to show up; the comparison with a
        // single path then rules it out.
        app.Host.Advance(3);
        Assert.Equal(new[] { path }, server.Requests);
    }

    /// <summary>Counts the requests and answers none of them.</summary>
    sealed class RecordingClient : IWebClient
    {
        public readonly List<string> Urls = new();
        public Task<WebResponse> GetText(string url, WebLimits limits, CancellationToken cancel)
        {
            Urls.Add(url);
            // An already completed task with a failed response, so a check using this client would
            // end without waiting.
            return Task.FromResult(WebResponse.Failed("記録のみ"));
        }
    }

    [Fact]
    public void The_first_start_does_not_check()
    {
        using var app = new AppHarness().DeviceGrants(true).Start();
        var client = new RecordingClient();
        WebRequest.Client = client;
        // Well past the second or so after which a later start checks. The main screen being
        // usable shows that the start has finished, so the check is not merely still to come.
        app.Host.Advance(5);
        Assert.True(app.MainInteractable);
        Assert.Empty(client.Urls);
    }

    [Fact]
    public void Without_a_network_the_start_is_not_delayed_and_the_log_says_why()
    {
        using var app = new AppHarness().Launched(false).Start();
        // the headless host has no network, as this machine
        app.Host.Advance(0.95);
        Assert.Empty(Failures(app));
        // Brings the total to 1.05 seconds. The failure appears between 0.95 and 1.05, which pins
        // down when the check runs, and the main screen must be usable by 2.05 all the same.
        app.Host.Advance(0.1);
        Assert.Contains("ネットワーク", Assert.Single(Failures(app)));
        app.Host.Advance(1.0);
        Assert.True(app.MainInteractable);
        Assert.False(app.Shown(Message));
    }

    [Fact]
    public void A_silent_server_does_not_slow_the_start()
    {
        using var server = new FeedServer(new FeedReply.Silent());
        using var app = new AppHarness().Launched(false).Start();
        app.Host.RunFrames(1);
        WebRequest.Client = new HttpWebClient();
        PointAt(server.Site);
        app.Host.Advance(1.0);
        // Only once the server holds the request is it certain that the rest of the start runs
        // beside a hanging check.
        Assert.True(app.Host.RunUntil(() => !server.Requests.IsEmpty, 20));
        // the screen comes up on time while the request hangs
        app.Host.Advance(1.05);
        Assert.True(app.MainInteractable);
        // No failure yet means the request is still pending, so the screen did not come up just
        // because the check had given up.
        Assert.Empty(Failures(app));
    }

    /// <summary>
    /// Each row yields either a site or a reason for being off, never both. Unset and empty fall
    /// back to the default site, surrounding spaces and the closing slash are cut, and "off" counts
    /// in either case. The feed path is appended to the site, so an address with a query can't
    /// serve as one.
    /// </summary>
    [Theory]
    [InlineData(null, "https://lensdeck.jp", null)]
    [InlineData("", "https://lensdeck.jp", null)]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080", null)]
    [InlineData(" https://mirror.example/lensdeck/ ", "https://mirror.example/lensdeck", null)]
    [InlineData("off", null, "off")]
    [InlineData("OFF", null, "off")]
    [InlineData("ftp://mirror.example", null, "http(s) のアドレスではない")]
    [InlineData("mirror.example", null, "http(s) のアドレスではない")]
    [InlineData("http://mirror.example/?q=1", null, "http(s) のアドレスではない")]
    public void The_feed_site_can_be_pointed_elsewhere_or_switched_off(string? value, string? site, string? whyOff)
    {
        var choice = UpdateFeedSite.Read(value);
        Assert.Equal(site, choice.Site);
        if (whyOff == null) Assert.Null(choice.WhyOff);
        else Assert.Contains(whyOff, choice.WhyOff);
    }

    [Fact]
    public void The_environment_switch_turns_the_check_off_with_a_log_line()
    {
        // The variable belongs to the whole process, so it is set before the app starts and
        // cleared in the finally block, after the app inside the try is disposed. Left set, it
        // would switch the check off for later tests too.
        Environment.SetEnvironmentVariable(UpdateFeedSite.VariableName, "off");
        try
        {
            using var app = new AppHarness().Launched(false).Start();
            // Past the 1.05 seconds by which a start without a network has logged its failure, so
            // the empty failure list shows that the check was skipped.
            app.Host.Advance(1.1);
            Assert.Empty(Failures(app));
            Assert.Contains(app.Logs, l => l.Contains(UpdateFeedSite.VariableName + "=off"));
        }
        finally { Environment.SetEnvironmentVariable(UpdateFeedSite.VariableName, null); }
    }
}
