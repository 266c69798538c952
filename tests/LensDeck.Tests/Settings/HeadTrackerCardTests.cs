/*
 * Works the head tracker card by taps and typed text, then compares the stored preferences,
 * HeadTrackerManager, the toggles and the status label. The first test is one long run: port, UDP,
 * a real datagram over loopback, a refused port, a failed save and the return to the mouse, each
 * stage building on the settings left by the one before. The second starts the app with its stored
 * port already occupied. App time moves only when the host is advanced, while the datagram travels
 * in real time.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.UI;

namespace LensDeck.Tests.Settings;

/// <summary>The settings page's head tracker card: each change stored at once and used at once, the status line live.</summary>
[Collection("App")]
public sealed class HeadTrackerCardTests
{
    const string Card = "HeadTrackerRow";

    /// <summary>
    /// Matches the widget's name and its direct parent, and Single throws unless exactly one fits.
    /// Moving a widget into a nested container of the card therefore breaks these tests.
    /// </summary>
    static T Widget<T>(ResetApp app, string name) where T : Component =>
        app.App.Host.Find("App/ListCanvas").GetComponentsInChildren<T>().Single(w => w.gameObject.name == name && w.transform.parent!.gameObject.name == Card);

    static string Status(ResetApp app) => Widget<Label>(app, "StatusText").text;

    /// <summary>A port nothing listens on now (the system's pick, given back).</summary>
    static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The port is read before the using closes the socket; once closed, the app can bind the
        // same number.
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Setting the text alone stores nothing; the apply button takes the value over or refuses it.
    /// </summary>
    static void SetPort(ResetApp app, string text)
    {
        Widget<InputField>(app, "PortField").text = text;
        app.App.Host.Tap(Widget<Button>(app, "PortApplyButton").gameObject);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Each_choice_is_stored_and_used_at_once_and_the_status_line_follows_the_tracker()
    {
        // Taps here go straight to the host and not through ResetApp.Tap, which scrolls first, so
        // the window is made taller than the default 720.
        using var app = new ResetApp(height: 1000);
        app.ShowSettingsPage();
        var manager = HeadTrackerManager.Instance!;
        Assert.True(Widget<Toggle>(app, "MouseOption").isOn);
        Assert.True(Widget<Toggle>(app, "ThisComputerOption").isOn);
        Assert.Equal("4242", Widget<InputField>(app, "PortField").text);

        // The port is applied while the mouse is still the source, so choosing UDP next starts
        // listening on it at once.
        var port = FreePort();
        SetPort(app, port.ToString());
        app.App.Host.Tap(Widget<Toggle>(app, "UdpOption").gameObject);
        app.App.Host.Tap(Widget<Toggle>(app, "InvertPitchToggle").gameObject);
        // In order: UDP is source 1, this computer is scope 0, then the chosen port, and 1 for
        // inverted pitch.
        Assert.Equal((1, 0, port, 1), (PlayerPrefs.GetInt("HeadTrackerSource"), PlayerPrefs.GetInt("HeadTrackerScope"),
            PlayerPrefs.GetInt("HeadTrackerPort"), PlayerPrefs.GetInt("HeadTrackerInvertPitch")));
        Assert.True(manager.IsTracking);
        Assert.Equal(port, manager.ListeningPort);
        Assert.False(Widget<Toggle>(app, "MouseOption").isOn);
        app.App.Host.Advance(0.6);
        Assert.Equal("信号なし", Status(app));

        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        sender.Connect(new IPEndPoint(IPAddress.Loopback, port));
        sender.Send(new OpenTrackPose(0, 0, 0, 0, 20, 0).ToBytes());
        // Arrival depends on the real network stack, so the test polls up to a limit of 5 and
        // shows the last status text if it fails.
        Assert.True(app.App.Host.RunUntil(() => Status(app).StartsWith("受信中"), 5), Status(app));
        // Looking up comes in inverted: the tracker's pose is read as looking down.
        Assert.True(Engine.Input.Input.headPoseSource!.TryRead(out var s));
        // A pitch of 20 degrees moves the forward vector's Y by sin 20° ≈ 0.34. Inverted it is
        // about -0.34, below the limit of -0.3; without the inversion it would be +0.34 and fail.
        Assert.True(System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, s.Attitude).Y < -0.3f);
        app.App.Host.SaveScreenshot(Path.Combine(LensDeck.Tests.Screens.ScreenSizeTests.ShotDir, "settings-head-tracker.png"));

        // Tapping the chosen option again changes nothing.
        app.App.Host.Tap(Widget<Toggle>(app, "UdpOption").gameObject);
        Assert.True(Widget<Toggle>(app, "UdpOption").isOn);
        Assert.True(manager.IsTracking);

        // Ports end at 65535, so 70000 is refused: the field returns to the port in use and the
        // stored one stays.
        SetPort(app, "70000");
        Assert.True(app.App.Shown(ResetApp.Message));
        Assert.Equal(HeadTrackerSettingCard.BadPortTitle, app.MessageTitle);
        Assert.Equal(port.ToString(), Widget<InputField>(app, "PortField").text);
        Assert.Equal(port, PlayerPrefs.GetInt("HeadTrackerPort"));
        app.App.Host.Advance(2.5);

        // A read-only file makes the next store fail. The card must then go back to UDP with the
        // tracker still running, and the finally block restores writing because the last step
        // stores again.
        File.SetUnixFileMode(app.PrefsFile, UnixFileMode.UserRead);
        try
        {
            app.App.Host.Tap(Widget<Toggle>(app, "MouseOption").gameObject);
            Assert.True(app.App.Shown(ResetApp.Message));
            Assert.Equal(HeadTrackerSettingCard.SaveFailedTitle, app.MessageTitle);
            Assert.True(Widget<Toggle>(app, "UdpOption").isOn);
            Assert.False(Widget<Toggle>(app, "MouseOption").isOn);
            Assert.True(manager.IsTracking);
        }
        finally { File.SetUnixFileMode(app.PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite); }

        app.App.Host.Advance(2.5);
        app.App.Host.Tap(Widget<Toggle>(app, "MouseOption").gameObject);
        Assert.False(manager.IsTracking);
        Assert.Null(Engine.Input.Input.headPoseSource);
        Assert.Equal(0, PlayerPrefs.GetInt("HeadTrackerSource"));
    }

    [Fact]
    public void A_taken_port_shows_why_on_the_card()
    {
        // Holds a port picked by the system for the whole test. Being declared before the app, it
        // is disposed after it, so the port stays occupied throughout the app's life.
        using var taken = OpenTrackReceiver.Open(new IPEndPoint(IPAddress.Loopback, 0));
        var port = taken.LocalEndPoint.Port;
        using var app = new ResetApp(arrange: _ =>
        {
            // Runs before the app starts, so the manager finds UDP and the occupied port already
            // stored.
            PlayerPrefs.SetInt("HeadTrackerSource", 1);
            PlayerPrefs.SetInt("HeadTrackerPort", port);
        }, height: 1000);
        app.ShowSettingsPage();
        Assert.Equal($"ポート {port} はほかのプログラムが使っています。別のポートを選んでください。マウスで操作します。", Status(app));
        Assert.Equal(SceneBuilding.Theme.Danger, Widget<Label>(app, "StatusText").color);
        app.App.Host.SaveScreenshot(Path.Combine(LensDeck.Tests.Screens.ScreenSizeTests.ShotDir, "settings-head-tracker-port-taken.png"));
    }
}
