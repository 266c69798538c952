using System.Net.Sockets;
using Engine.Core;
using Engine.Input;
using KeyInput = Engine.Input.Input;

namespace LensDeck;

/// <summary>
/// The head tracker (a desktop addition): while OpenTrack UDP is chosen it keeps a receiver listening and
/// hands it to the engine as the head's source, so the gyroscope (and with it tracking, the shake, the
/// gaze and follow mode) reads the tracker instead of the mouse in sight mode. It tells how the tracker
/// does (<see cref="StatusText"/> for the settings page), says once when the signal is gone while the
/// head is tracked, and keeps the mouse head when the port cannot be had.
/// </summary>
public sealed class HeadTrackerManager : SingleInstance<HeadTrackerManager>
{
    public const string NoSignalMessage = "ヘッドトラッカーの信号がありません";
    public const string NoSignalStatus = "信号なし";
    public const float SilentAfterSeconds = 0.5f, MessageSeconds = 2f;

    OpenTrackReceiver? receiver;
    HeadTrackerChoice? opened;
    bool chosenForThisRun;
    string? bindError;
    double quietSeconds;
    double lastReading = double.NaN;
    bool silent = true, warned;
    double rateWindow;
    long rateCount;
    int? hz;
    string status = "";

    /// <summary>What drives the head now (stored, or given on the command line for this run).</summary>
    public HeadTrackerChoice choice { get; private set; } = HeadTrackerChoice.Default;

    /// <summary>「受信中 250 Hz」, 「信号なし」, why the port could not be opened, or empty for the mouse.</summary>
    public string StatusText => status;
    /// <summary>Fired when <see cref="StatusText"/> or <see cref="choice"/> changed.</summary>
    public event Action? Changed;

    /// <summary>The tracker is listening and drives the head.</summary>
    public bool IsTracking => receiver != null;
    /// <summary>The port the tracker listens on (the one asked for, or the one given for port 0).</summary>
    public int? ListeningPort => receiver?.LocalEndPoint.Port;
    public bool IsSilent => receiver == null || silent;

    protected override void Start()
    {
        if (!chosenForThisRun) choice = UserSettingManager.LoadHeadTracker();
    }

    /// <summary>The command line's choice, for this run only: nothing is stored, the stored axes stay.</summary>
    public void UseForThisRun(HeadTrackerChoice given)
    {
        var axes = UserSettingManager.LoadHeadTracker();
        choice = given with { invertYaw = axes.invertYaw, invertPitch = axes.invertPitch, invertRoll = axes.invertRoll };
        chosenForThisRun = true;
        Log.Info($"head tracker: {Describe(choice)} for this run (command line)");
        Changed?.Invoke();
    }

    /// <summary>The user's change on the settings page: stored at once; a failed store keeps (and shows) what is stored.</summary>
    public StoreResult Choose(HeadTrackerChoice wanted)
    {
        var result = UserSettingManager.SaveHeadTracker(wanted);
        choice = result == StoreResult.Done ? wanted : UserSettingManager.LoadHeadTracker();
        chosenForThisRun = false;
        Changed?.Invoke();
        return result;
    }

    protected override void Update()
    {
        Follow();
        if (receiver == null) { SetStatus(bindError ?? ""); return; }
        receiver.Poll();
        WatchSignal();
        CountRate();
        SetStatus(silent ? NoSignalStatus : hz is { } n ? $"受信中 {n} Hz" : "受信中");
    }

    /// <summary>Opens, moves or closes the receiver to match the choice; only the axes change in place.</summary>
    void Follow()
    {
        var wanted = choice.source == HeadTrackerSource.OpenTrackUdp ? choice : null;
        if (wanted != null && receiver != null && opened != null && opened.EndPoint.Equals(wanted.EndPoint))
        {
            receiver.Axes = wanted.Axes;
            return;
        }
        if (wanted?.EndPoint.Equals(opened?.EndPoint) == true && bindError != null) return; // failed there already
        Close();
        opened = wanted;
        if (wanted == null) return;
        try
        {
            receiver = OpenTrackReceiver.Open(wanted.EndPoint);
            receiver.Axes = wanted.Axes;
            KeyInput.headPoseSource = receiver;
            (silent, warned, quietSeconds, lastReading) = (true, false, 0, double.NaN);
            (rateWindow, rateCount, hz) = (0, 0, null);
            Log.Info($"head tracker: listening on {receiver.LocalEndPoint} (OpenTrack UDP)");
        }
        catch (SocketException e)
        {
            bindError = BindProblem(wanted, e);
            Log.Warning($"head tracker: cannot listen on {wanted.Where} ({e.SocketErrorCode}: {e.Message}); the mouse turns the head");
        }
    }

    static string BindProblem(HeadTrackerChoice c, SocketException e) => e.SocketErrorCode switch
    {
        SocketError.AddressAlreadyInUse => $"ポート {c.port} はほかのプログラムが使っています。別のポートを選んでください。マウスで操作します。",
        SocketError.AddressNotAvailable => $"アドレス {c.address} はこのコンピューターにありません。マウスで操作します。",
        SocketError.AccessDenied => $"ポート {c.port} を開く権限がありません。1024 以上のポートを選んでください。マウスで操作します。",
        _ => $"ポート {c.port} を開けませんでした（{e.SocketErrorCode}）。マウスで操作します。",
    };

    /// <summary>No datagram for half a second: the head holds still (the gyroscope keeps the last pose) and,
    /// while the head is tracked, the user is told once; the next datagram is eased to by the tracking itself.</summary>
    void WatchSignal()
    {
        if (receiver!.TryRead(out var s) && s.Time != lastReading)
        {
            lastReading = s.Time;
            quietSeconds = 0;
            if (silent) Log.Info($"head tracker: receiving on {receiver.LocalEndPoint}");
            silent = false;
            warned = false;
        }
        else quietSeconds += Time.unscaledDeltaTime;
        if (!silent && quietSeconds >= SilentAfterSeconds)
        {
            silent = true;
            Log.Warning($"head tracker: no datagram for {SilentAfterSeconds} s on {receiver.LocalEndPoint}; the head holds still");
        }
        var tracked = GyroCamera.Instance?.IsGyroEnabled() == true;
        if (!tracked) warned = false;
        else if (silent && !warned && quietSeconds >= SilentAfterSeconds)
        {
            warned = true;
            CommonUIManager.Instance?.ShowMiniMessageFor(NoSignalMessage, MessageSeconds);
        }
    }

    void CountRate()
    {
        rateWindow += Time.unscaledDeltaTime;
        if (rateWindow < 1) return;
        var total = receiver!.Received;
        hz = (int)Math.Round((total - rateCount) / rateWindow);
        (rateCount, rateWindow) = (total, 0);
    }

    void SetStatus(string text)
    {
        if (text == status) return;
        status = text;
        Changed?.Invoke();
    }

    void Close()
    {
        bindError = null;
        if (receiver == null) return;
        if (KeyInput.headPoseSource == receiver) KeyInput.headPoseSource = null;
        receiver.Dispose();
        Log.Info($"head tracker: stopped listening on {receiver.LocalEndPoint}; the mouse turns the head");
        receiver = null;
    }

    static string Describe(HeadTrackerChoice c) => c.source == HeadTrackerSource.Mouse ? "the mouse" : $"OpenTrack UDP on {c.Where}";

    protected override void OnDestroyed() => Close();
}
