using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Media;
using Engine.Platform;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>
/// What every host sets up: a fresh scene, the loop, the widget runtime and the device screens, and
/// the engine's state for this host (<see cref="SessionState"/>). One host is current at a time: a new
/// host ends the previous one's scene first, so nothing of it outlives it.
/// </summary>
public class HostSession : IDisposable
{
    static HostSession? current;

    /// <summary>The host created last and not yet disposed, if any.</summary>
    public static HostSession? Current => current;

    internal SessionState State { get; }
    public Scene Scene { get; }
    public EngineLoop Loop { get; }
    public UIRuntime UI { get; }
    public Vector2 ScreenSize { get; set; }
    public SystemScreens SystemScreens { get; }
    public PickerDialog Picker { get; }
    public bool Ended { get; private set; }
    /// <summary>The cameras this host draws and routes the pointer through.</summary>
    public Rendering.CameraList Cameras => State.Cameras;
    /// <summary>The head wearing the goggles; the gyroscope reads it every frame.</summary>
    public SimulatedHead Head => State.Input.Head;

    /// <summary>The thread's context before the first of a row of hosts, given back when the last is disposed.</summary>
    readonly SynchronizationContext? outerContext;

    public AppIdentity Identity { get; }

    public HostSession(Vector2 screenSize, AppIdentity? identity = null)
    {
        outerContext = current != null ? current.outerContext : SynchronizationContext.Current;
        current?.End();
        Identity = identity ?? AppIdentity.Unnamed;
        State = new SessionState { Identity = Identity };
        current = this;
        SessionState.Use(State);
        ScreenSize = screenSize;
        Scene = Scene.CreateAndMakeCurrent();
        Loop = new EngineLoop(Scene);
        UI = new UIRuntime(Loop, () => ScreenSize);
        MediaLoop.Attach(Loop);
        SystemScreens = new SystemScreens();
        Device.ActivityLauncher = SystemScreens.Open;
        Picker = new PickerDialog();
        FilePicker.EngineDialog = Picker.Open;
        Platform.Screen.SizeSource = () => ScreenSize;
        Loop.Poll += StepHead;
    }

    /// <summary>The head moves on, and the gyroscope takes its sample, before the frame's updates read it.
    /// A tracker in use drives it; the mouse head then only lends its nod (the keyboard's shake).</summary>
    void StepHead()
    {
        var dt = Time.unscaledDeltaTime;
        var head = State.Input.Head;
        head.Step(dt);
        if (State.Input.PoseSource is { } tracker) Input.Input.gyro.Sample(tracker, dt, nod: head);
        else Input.Input.gyro.Sample(head, dt);
    }

    /// <summary>Keeps a JSON list of the visible widgets in the file, rewritten whenever the screen settles after a change.</summary>
    public void DumpWidgetsTo(string path)
    {
        Dump = new WidgetDump(UI, path);
        Loop.Render += Dump.AfterFrame;
    }

    /// <summary>The widget list kept for scripts, if any.</summary>
    internal WidgetDump? Dump { get; private set; }

    /// <summary>Destroys this host's scene and stops its loop's services; the host's files stay.</summary>
    protected virtual void End()
    {
        if (Ended) return;
        Ended = true;
        // runs with this host's state current, so destroyed managers and players clear their own entries
        var previous = SessionState.Current;
        SessionState.Use(State);
        try
        {
            Scene.Unload();
            MediaLoop.Detach();
            State.Tweens.Clear();
            UI.Dispose();
            State.Canvases.Clear();
            State.Waits.Clear();
            // A display kept awake by this host is handed back with it.
            Platform.Screen.sleepTimeout = SleepTimeout.SystemSetting;
        }
        finally { SessionState.Use(previous == State ? null : previous); }
    }

    public virtual void Dispose()
    {
        End();
        if (current == this)
        {
            current = null;
            SessionState.Use(null);
            if (SynchronizationContext.Current == Loop.Context) SynchronizationContext.SetSynchronizationContext(outerContext);
        }
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// The engine's global state for one host: clock, waits, tweens, input, canvases, event system,
/// players, preferences, device, picker, application, folders and single-instance managers. The
/// engine's static accessors (Time, Input, PlayerPrefs, ...) read the current one. Without a host
/// (tests that build a bare scene) a detached state stands in, fresh after each host.
/// </summary>
internal sealed class SessionState
{
    static SessionState detached = new();
    static SessionState? used;

    public static SessionState Current => used ?? detached;

    /// <summary>Makes the given state current; null falls back to a new detached one.</summary>
    public static void Use(SessionState? state)
    {
        if (state == null && used != null) detached = new SessionState();
        used = state;
    }

    public AppIdentity Identity = AppIdentity.Unnamed;
    public Scene? Scene;
    public readonly Clock Clock = new();
    public readonly List<Wait.Pending> Waits = new();
    public readonly List<Tween> Tweens = new();
    public readonly InputState Input = new();
    public readonly List<Canvas> Canvases = new();
    public readonly List<RectCollider> Colliders = new();
    public readonly Rendering.CameraList Cameras = new();
    public readonly ScreenState Screen = new();
    public EventSystem? Events;
    public readonly List<VideoPlayer> Players = new();
    public EngineLoop? MediaLoop;
    public readonly AppFolders Folders = new();
    public JsonNumberStore? Prefs;
    public JsonNumberStore? Device;
    public Action<string>? ActivityLauncher;
    public readonly PickerState Picker = new();
    public readonly ApplicationState App = new();
    public Platform.IWebClient Web = new Platform.HttpWebClient();
    public readonly Dictionary<Type, Component> Singletons = new();
    public Action<GameObject>? SceneChanged;
}
