using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Media.Native;

/// <summary>A copied mpv event: nothing in it points into mpv's memory.</summary>
internal readonly record struct MpvEventInfo(int Id, int Error, ulong ReplyUserdata, int EndReason = 0, int EndError = 0, string? PropertyName = null);

/// <summary>
/// One libmpv instance with at most one render context. Not thread-safe: the owning thread makes every
/// call. The render update callback runs on an mpv thread and only raises a flag.
/// </summary>
internal sealed unsafe class MpvHandle : IDisposable
{
    static readonly object CreateGate = new();
    static bool arenasLimited;
    IntPtr ctx;
    IntPtr render;
    int* updateFlag;
    IntPtr glProcTable;

    public bool IsAlive => ctx != IntPtr.Zero;
    public bool HasRenderContext => render != IntPtr.Zero;
    public bool IsOpenGl { get; private set; }

    MpvHandle(IntPtr ctx) => this.ctx = ctx;

    /// <summary>
    /// Creates and initializes an instance. Options are applied before initialization, in order.
    /// Throws <see cref="MediaException"/> with <see cref="VideoErrorKind.DecoderUnavailable"/> when libmpv cannot start.
    /// </summary>
    public static MpvHandle Create(IEnumerable<KeyValuePair<string, string>> options)
    {
        IntPtr h;
        try
        {
            lock (CreateGate)
            {
                // mpv refuses to start unless numbers are formatted with a '.'.
                LibMpv.SetLocale(LibMpv.LcNumeric, "C");
                if (!arenasLimited)
                {
                    // glibc gives each decoding thread an arena of its own, and the frames freed there stay
                    // resident: a few shared arenas cut the peak of several decoders by 70-100 MB (measured).
                    arenasLimited = true;
                    try { LibMpv.MallOpt(LibMpv.MallocArenaMax, 2); }
                    catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
                }
                h = LibMpv.Create();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            throw new MediaException(new VideoError(VideoErrorKind.DecoderUnavailable, $"libmpv cannot be loaded: {e.Message}"));
        }
        if (h == IntPtr.Zero) throw new MediaException(new VideoError(VideoErrorKind.DecoderUnavailable, "mpv_create failed"));
        var m = new MpvHandle(h);
        try
        {
            foreach (var (k, v) in options)
            {
                var r = LibMpv.SetOptionString(h, k, v);
                if (r < 0) throw new MediaException(new VideoError(VideoErrorKind.DecoderUnavailable, $"mpv option {k}={v}: {LibMpv.ErrorText(r)}"));
            }
            // mpv's built-in scripts (the stats overlay, the console, conditional profiles) each start a Lua
            // interpreter in every instance; none is reachable here (no key bindings, no config). Older mpv may not
            // know these switches: then there is nothing to turn off.
            foreach (var (k, v) in WithoutBuiltInScripts) LibMpv.SetOptionString(h, k, v);
            var init = LibMpv.Initialize(h);
            if (init < 0) throw new MediaException(new VideoError(VideoErrorKind.DecoderUnavailable, $"mpv_initialize: {LibMpv.ErrorText(init)}"));
        }
        catch
        {
            m.Dispose();
            throw;
        }
        return m;
    }

    static readonly KeyValuePair<string, string>[] WithoutBuiltInScripts =
        [new("load-stats-overlay", "no"), new("load-osd-console", "no"), new("load-auto-profiles", "no")];

    /// <summary>Options shared by every instance: frames go to our render context, software decoding, never stall on audio.</summary>

    public static List<KeyValuePair<string, string>> BaseOptions(bool audio) => new()
    {
        new("vo", "libmpv"),
        new("hwdec", "no"),
        new("video-timing-offset", "0"),
        new("audio-fallback-to-null", "yes"),
        new("input-default-bindings", "no"),
        new("input-vo-keyboard", "no"),
        new("osc", "no"),
        new("terminal", "no"),
        new("config", "no"),
        new("load-scripts", "no"),
        new("ytdl", "no"),
        new("idle", "yes"),
        new("pause", "yes"),
        new("keep-open", "yes"),
        new("keepaspect", "no"),
        // mpv 0.35's software renderer aborts on rotated video; software paths turn the pixels themselves.
        new("video-rotate", "no"),
        new("sub-auto", "no"),
        new("audio-file-auto", "no"),
        new("audio", audio ? "auto" : "no"),
    };

    void Check()
    {
        if (ctx == IntPtr.Zero) throw new ObjectDisposedException(nameof(MpvHandle));
    }

    public int SetProperty(string name, string value)
    {
        Check();
        return LibMpv.SetPropertyString(ctx, name, value);
    }

    public double? GetDouble(string name)
    {
        if (ctx == IntPtr.Zero) return null;
        double v;
        return LibMpv.GetProperty(ctx, name, LibMpv.FormatDouble, &v) >= 0 ? v : null;
    }

    public long? GetInt64(string name)
    {
        if (ctx == IntPtr.Zero) return null;
        long v;
        return LibMpv.GetProperty(ctx, name, LibMpv.FormatInt64, &v) >= 0 ? v : null;
    }

    public bool? GetFlag(string name)
    {
        if (ctx == IntPtr.Zero) return null;
        int v;
        return LibMpv.GetProperty(ctx, name, LibMpv.FormatFlag, &v) >= 0 ? v != 0 : null;
    }

    public string? GetString(string name)
    {
        if (ctx == IntPtr.Zero) return null;
        IntPtr p;
        if (LibMpv.GetProperty(ctx, name, LibMpv.FormatString, &p) < 0 || p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { LibMpv.Free(p); }
    }

    /// <summary>Runs a command synchronously; returns mpv's status (negative on error).</summary>
    public int Command(params string[] args) => RunCommand(args, null);

    /// <summary>Queues a command; its reply arrives as a COMMAND_REPLY event carrying <paramref name="userdata"/>.</summary>
    public int CommandAsync(ulong userdata, params string[] args) => RunCommand(args, userdata);

    int RunCommand(string[] args, ulong? userdata)
    {
        Check();
        var ptrs = stackalloc IntPtr[args.Length + 1];
        var allocated = new IntPtr[args.Length];
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                allocated[i] = Marshal.StringToCoTaskMemUTF8(args[i]);
                ptrs[i] = allocated[i];
            }
            ptrs[args.Length] = IntPtr.Zero;
            return userdata is { } u ? LibMpv.CommandAsync(ctx, u, ptrs) : LibMpv.Command(ctx, ptrs);
        }
        finally
        {
            foreach (var p in allocated) if (p != IntPtr.Zero) Marshal.FreeCoTaskMem(p);
        }
    }

    /// <summary>Asks for a property without waiting; the answer arrives as a GET_PROPERTY_REPLY event carrying <paramref name="userdata"/>.</summary>
    public int GetAsync(ulong userdata, string name)
    {
        Check();
        return LibMpv.GetPropertyAsync(ctx, userdata, name, LibMpv.FormatString);
    }

    public void Observe(string name, int format, ulong userdata = 0)
    {
        Check();
        LibMpv.ObserveProperty(ctx, userdata, name, format);
    }

    /// <summary>Next event, waiting up to <paramref name="timeout"/> seconds (0: only what is queued). Null when none came.</summary>
    public MpvEventInfo? NextEvent(double timeout)
    {
        if (ctx == IntPtr.Zero) return null;
        var e = LibMpv.WaitEvent(ctx, timeout);
        if (e == null || e->EventId == LibMpv.EventNone) return null;
        var id = e->EventId;
        if (id == LibMpv.EventEndFile && e->Data != IntPtr.Zero)
        {
            var end = (LibMpv.MpvEventEndFile*)e->Data;
            return new MpvEventInfo(id, e->Error, e->ReplyUserdata, end->Reason, end->Error);
        }
        if (id == LibMpv.EventPropertyChange && e->Data != IntPtr.Zero)
        {
            var p = (LibMpv.MpvEventProperty*)e->Data;
            return new MpvEventInfo(id, e->Error, e->ReplyUserdata, PropertyName: Marshal.PtrToStringUTF8(p->Name));
        }
        return new MpvEventInfo(id, e->Error, e->ReplyUserdata);
    }

    /// <summary>Wakes a sleeping main loop whenever this instance has events (players, whose events the loop polls).</summary>
    public void WakeLoopOnEvents()
    {
        if (ctx != IntPtr.Zero) LibMpv.SetWakeupCallback(ctx, &OnEvents, IntPtr.Zero);
    }

    public void Wakeup()
    {
        if (ctx != IntPtr.Zero) LibMpv.Wakeup(ctx);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRenderUpdate(IntPtr flag)
    {
        Volatile.Write(ref *(int*)flag, 1);
        Interlocked.Increment(ref updates);
        Engine.Core.LoopWake.Now();
    }

    /// <summary>mpv has events to take: the loop polls them, so a sleeping loop must wake.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnEvents(IntPtr _) => Engine.Core.LoopWake.Now();

    static int updates;
    /// <summary>Goes up whenever any instance has something new to draw (the window wakes its loop on it).</summary>
    public static int Updates => Volatile.Read(ref updates);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static IntPtr GetGlProc(IntPtr _, IntPtr name)
    {
        var s = Marshal.PtrToStringUTF8(name);
        return s == null ? IntPtr.Zero : Gl.GetProcAddress(s);
    }

    /// <summary>Software render context ("sw" API). Returns null on success, else the reason.</summary>
    public string? CreateSoftwareRender()
    {
        Check();
        if (render != IntPtr.Zero) return "render context exists";
        var api = Marshal.StringToCoTaskMemUTF8("sw");
        try
        {
            var ps = stackalloc LibMpv.MpvRenderParam[2];
            ps[0] = new LibMpv.MpvRenderParam(LibMpv.RenderParamApiType, api);
            ps[1] = default;
            return FinishRenderCreate(ps, false);
        }
        finally { Marshal.FreeCoTaskMem(api); }
    }

    /// <summary>OpenGL render context on the GL context current on this thread. Returns null on success, else the reason.</summary>
    public string? CreateOpenGlRender()
    {
        Check();
        if (render != IntPtr.Zero) return "render context exists";
        try
        {
            if (Gl.GetCurrentContext() == IntPtr.Zero) return "no current OpenGL context";
            if (!Gl.Load()) return "OpenGL entry points missing";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return $"libGL: {e.Message}"; }
        var api = Marshal.StringToCoTaskMemUTF8("opengl");
        var init = (LibMpv.MpvOpenGlInitParams*)NativeMemory.AllocZeroed((nuint)sizeof(LibMpv.MpvOpenGlInitParams));
        init->GetProcAddress = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)&GetGlProc;
        glProcTable = (IntPtr)init;
        try
        {
            var ps = stackalloc LibMpv.MpvRenderParam[3];
            ps[0] = new LibMpv.MpvRenderParam(LibMpv.RenderParamApiType, api);
            ps[1] = new LibMpv.MpvRenderParam(LibMpv.RenderParamOpenGlInitParams, (IntPtr)init);
            ps[2] = default;
            return FinishRenderCreate(ps, true);
        }
        finally { Marshal.FreeCoTaskMem(api); }
    }

    string? FinishRenderCreate(LibMpv.MpvRenderParam* ps, bool gl)
    {
        IntPtr r;
        var rc = LibMpv.RenderContextCreate(&r, ctx, ps);
        if (rc < 0) return LibMpv.ErrorText(rc);
        render = r;
        IsOpenGl = gl;
        updateFlag = (int*)NativeMemory.AllocZeroed(sizeof(int));
        LibMpv.RenderContextSetUpdateCallback(render, &OnRenderUpdate, (IntPtr)updateFlag);
        return null;
    }

    /// <summary>Clears the update flag and asks mpv whether a new frame waits. Only on the owning thread.</summary>
    /// <param name="anyway">ask even without the flag: before drawing the current frame again, so that mpv's render
    /// context has taken what it was told meanwhile (new options arrive there only through this call)</param>
    public bool TakeFrameUpdate(bool anyway = false)
    {
        if (render == IntPtr.Zero || (!anyway && Volatile.Read(ref *updateFlag) == 0)) return false;
        Volatile.Write(ref *updateFlag, 0);
        return (LibMpv.RenderContextUpdate(render) & LibMpv.RenderUpdateFrame) != 0;
    }

    public bool UpdatePending => render != IntPtr.Zero && Volatile.Read(ref *updateFlag) != 0;

    /// <summary>Draws the current frame into <paramref name="pixels"/> as 4 bytes a pixel ("rgba" or "rgb0").</summary>
    public int RenderSoftware(byte* pixels, int width, int height, nint stride, string format = "rgb0")
    {
        if (render == IntPtr.Zero || IsOpenGl) return -1;
        var size = stackalloc int[2] { width, height };
        var fmt = Marshal.StringToCoTaskMemUTF8(format);
        var st = stackalloc nint[1] { stride };
        var block = stackalloc int[1] { 0 };
        try
        {
            var ps = stackalloc LibMpv.MpvRenderParam[6];
            ps[0] = new LibMpv.MpvRenderParam(LibMpv.RenderParamSwSize, (IntPtr)size);
            ps[1] = new LibMpv.MpvRenderParam(LibMpv.RenderParamSwFormat, fmt);
            ps[2] = new LibMpv.MpvRenderParam(LibMpv.RenderParamSwStride, (IntPtr)st);
            ps[3] = new LibMpv.MpvRenderParam(LibMpv.RenderParamSwPointer, (IntPtr)pixels);
            ps[4] = new LibMpv.MpvRenderParam(LibMpv.RenderParamBlockForTargetTime, (IntPtr)block);
            ps[5] = default;
            return LibMpv.RenderContextRender(render, ps);
        }
        finally { Marshal.FreeCoTaskMem(fmt); }
    }

    /// <summary>Draws the current frame into a GL framebuffer of the current context.</summary>
    public int RenderOpenGl(int fbo, int width, int height, bool flipY)
    {
        if (render == IntPtr.Zero || !IsOpenGl) return -1;
        var target = stackalloc LibMpv.MpvOpenGlFbo[1];
        target->Fbo = fbo; target->W = width; target->H = height; target->InternalFormat = 0;
        var flip = stackalloc int[1] { flipY ? 1 : 0 };
        var block = stackalloc int[1] { 0 };
        var ps = stackalloc LibMpv.MpvRenderParam[4];
        ps[0] = new LibMpv.MpvRenderParam(LibMpv.RenderParamOpenGlFbo, (IntPtr)target);
        ps[1] = new LibMpv.MpvRenderParam(LibMpv.RenderParamFlipY, (IntPtr)flip);
        ps[2] = new LibMpv.MpvRenderParam(LibMpv.RenderParamBlockForTargetTime, (IntPtr)block);
        ps[3] = default;
        return LibMpv.RenderContextRender(render, ps);
    }

    public void ReportSwap()
    {
        if (render != IntPtr.Zero) LibMpv.RenderContextReportSwap(render);
    }

    public void FreeRenderContext()
    {
        if (render != IntPtr.Zero)
        {
            LibMpv.RenderContextSetUpdateCallback(render, null, IntPtr.Zero);
            LibMpv.RenderContextFree(render);
            render = IntPtr.Zero;
        }
        if (updateFlag != null) { NativeMemory.Free(updateFlag); updateFlag = null; }
        if (glProcTable != IntPtr.Zero) { NativeMemory.Free((void*)glProcTable); glProcTable = IntPtr.Zero; }
        IsOpenGl = false;
    }

    /// <summary>Hands memory that freed decoders left in glibc's heap back to the system.</summary>
    public static void ReturnFreedMemory()
    {
        try { LibMpv.MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Frees the render context first (mpv requires it), then the instance.</summary>
    public void Dispose()
    {
        FreeRenderContext();
        if (ctx != IntPtr.Zero)
        {
            var c = ctx;
            ctx = IntPtr.Zero;
            LibMpv.TerminateDestroy(c);
        }
    }

}
