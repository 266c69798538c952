/*
 * Binds the native functions that the rest of the media code calls: libmpv's client and render
 * API, three libc calls and a set of OpenGL functions. LibMpv is stateless, so callers pass the
 * native handles, keep the struct layouts and release what mpv hands out; MpvHandle wraps it for
 * one instance. Gl differs in that its functions are looked up at run time and kept in static
 * pointers. Gl.Load must therefore have returned true before its wrappers are used, and CanBlit
 * must be true before CopyColor.
 */
using System.Runtime.InteropServices;

namespace Engine.Media.Native;

/// <summary>Declarations of the libmpv client and render API (client API 2.x, libmpv.so.2).</summary>
internal static unsafe partial class LibMpv
{
    const string Lib = "libmpv.so.2";

    // mpv_format
    public const int FormatNone = 0, FormatString = 1, FormatFlag = 3, FormatInt64 = 4, FormatDouble = 5, FormatNode = 6;

    // mpv_event_id
    public const int EventNone = 0, EventShutdown = 1, EventLogMessage = 2, EventCommandReply = 5, EventStartFile = 6,
        EventEndFile = 7, EventFileLoaded = 8, EventVideoReconfig = 17, EventAudioReconfig = 18, EventSeek = 20,
        EventPlaybackRestart = 21, EventPropertyChange = 22, EventQueueOverflow = 24;

    // mpv_end_file_reason
    public const int EndEof = 0, EndStop = 2, EndQuit = 3, EndError = 4, EndRedirect = 5;

    // mpv_error
    public const int ErrorLoadingFailed = -13, ErrorAoInitFailed = -14, ErrorVoInitFailed = -15, ErrorNothingToPlay = -16,
        ErrorUnknownFormat = -17, ErrorUnsupported = -18;

    // mpv_render_param_type
    public const int RenderParamInvalid = 0, RenderParamApiType = 1, RenderParamOpenGlInitParams = 2, RenderParamOpenGlFbo = 3,
        RenderParamFlipY = 4, RenderParamAdvancedControl = 10, RenderParamBlockForTargetTime = 12,
        RenderParamSwSize = 17, RenderParamSwFormat = 18, RenderParamSwStride = 19, RenderParamSwPointer = 20;

    /// <summary>
    /// Bit in the mask returned by RenderContextUpdate; TakeFrameUpdate tests it with &amp; because
    /// other bits may be set beside it.
    /// </summary>
    public const ulong RenderUpdateFrame = 1;

    /// <summary>
    /// Field order and widths must match the C struct, since WaitEvent returns a pointer straight
    /// into mpv's memory. On 64-bit the two ints fill bytes 0-7, ReplyUserdata starts at 8 and Data
    /// at 16. The next WaitEvent on the same handle may overwrite it, so NextEvent copies what it
    /// needs first.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MpvEvent
    {
        public int EventId;
        public int Error;
        public ulong ReplyUserdata;
        /// <summary>
        /// Its type depends on EventId: MpvEventEndFile for EventEndFile, MpvEventProperty for
        /// EventPropertyChange. It can be null, so test it before casting.
        /// </summary>
        public IntPtr Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MpvEventEndFile
    {
        public int Reason;
        /// <summary>
        /// A negative mpv error code, meaningful when Reason is EndError.
        /// </summary>
        public int Error;
        public long PlaylistEntryId;
        public long PlaylistInsertId;
        public int PlaylistInsertNumEntries;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MpvEventProperty
    {
        public IntPtr Name;
        /// <summary>
        /// Says what Data points to. FormatNone means that the property has no value to read.
        /// </summary>
        public int Format;
        public IntPtr Data;
    }

    /// <summary>
    /// One entry of a parameter array that carries no length: mpv reads on until it meets
    /// RenderParamInvalid. That is 0, so callers end the array with a default entry; without it mpv
    /// would read past the end.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MpvRenderParam
    {
        public int Type;
        /// <summary>
        /// Usually a pointer to the value, not the value itself: for RenderParamFlipY it is the
        /// address of an int. What it points to must stay alive during the call.
        /// </summary>
        public IntPtr Data;
        public MpvRenderParam(int type, IntPtr data) { Type = type; Data = data; }
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MpvOpenGlInitParams
    {
        /// <summary>
        /// MpvHandle stores its GetGlProc here, which forwards each name to Gl.GetProcAddress.
        /// </summary>
        public IntPtr GetProcAddress; // void *(*)(void *ctx, const char *name)
        public IntPtr GetProcAddressCtx;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MpvOpenGlFbo
    {
        /// <summary>
        /// InternalFormat may be 0 when the format is not known, which is what RenderOpenGl passes.
        /// </summary>
        public int Fbo, W, H, InternalFormat;
    }

    [LibraryImport(Lib, EntryPoint = "mpv_client_api_version")] public static partial ulong ClientApiVersion();
    [LibraryImport(Lib, EntryPoint = "mpv_create")] public static partial IntPtr Create();
    [LibraryImport(Lib, EntryPoint = "mpv_initialize")] public static partial int Initialize(IntPtr ctx);
    /// <summary>
    /// Any render context of this instance must be freed first, as MpvHandle.Dispose does.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "mpv_terminate_destroy")] public static partial void TerminateDestroy(IntPtr ctx);
    /// <summary>
    /// Returned as a raw pointer because the text is static memory owned by mpv; a string return
    /// type would make the marshaller try to free it.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "mpv_error_string")] public static partial IntPtr ErrorString(int error);
    /// <summary>
    /// Releases memory that mpv allocated for the caller, such as the text GetProperty returns for
    /// FormatString. Memory from Marshal or NativeMemory must not come here.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "mpv_free")] public static partial void Free(IntPtr data);
    [LibraryImport(Lib, EntryPoint = "mpv_set_option_string", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetOptionString(IntPtr ctx, string name, string data);
    [LibraryImport(Lib, EntryPoint = "mpv_set_property_string", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetPropertyString(IntPtr ctx, string name, string data);
    [LibraryImport(Lib, EntryPoint = "mpv_set_property", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetProperty(IntPtr ctx, string name, int format, void* data);
    /// <summary>
    /// The format decides how many bytes are written to data: 4 for FormatFlag (an int), 8 for
    /// FormatInt64 and FormatDouble, a pointer for FormatString. A negative result means that data
    /// holds no value.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "mpv_get_property", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int GetProperty(IntPtr ctx, string name, int format, void* data);
    /// <summary>
    /// args is an array of UTF-8 string pointers ended by a null pointer, so two arguments take
    /// three slots.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "mpv_command")] public static partial int Command(IntPtr ctx, IntPtr* args);
    [LibraryImport(Lib, EntryPoint = "mpv_command_async")] public static partial int CommandAsync(IntPtr ctx, ulong replyUserdata, IntPtr* args);
    [LibraryImport(Lib, EntryPoint = "mpv_observe_property", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int ObserveProperty(IntPtr ctx, ulong replyUserdata, string name, int format);
    [LibraryImport(Lib, EntryPoint = "mpv_request_log_messages", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int RequestLogMessages(IntPtr ctx, string minLevel);
    /// <summary>
    /// Waits up to timeout seconds; 0 returns at once. When nothing came, the result is an event
    /// with EventNone rather than a null pointer.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "mpv_wait_event")] public static partial MpvEvent* WaitEvent(IntPtr ctx, double timeout);
    [LibraryImport(Lib, EntryPoint = "mpv_wakeup")] public static partial void Wakeup(IntPtr ctx);
    /// <summary>
    /// The callback can run on any mpv thread and must not call back into mpv; it should only
    /// signal another thread.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "mpv_set_wakeup_callback")]
    public static partial void SetWakeupCallback(IntPtr ctx, delegate* unmanaged[Cdecl]<IntPtr, void> callback, IntPtr data);

    [LibraryImport(Lib, EntryPoint = "mpv_render_context_create")]
    public static partial int RenderContextCreate(IntPtr* res, IntPtr mpv, MpvRenderParam* parameters);
    /// <summary>
    /// Passing null removes the callback. FreeRenderContext does so before it frees the flag that
    /// callbackCtx points to.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "mpv_render_context_set_update_callback")]
    public static partial void RenderContextSetUpdateCallback(IntPtr ctx, delegate* unmanaged[Cdecl]<IntPtr, void> callback, IntPtr callbackCtx);
    [LibraryImport(Lib, EntryPoint = "mpv_render_context_update")] public static partial ulong RenderContextUpdate(IntPtr ctx);
    [LibraryImport(Lib, EntryPoint = "mpv_render_context_render")] public static partial int RenderContextRender(IntPtr ctx, MpvRenderParam* parameters);
    [LibraryImport(Lib, EntryPoint = "mpv_render_context_report_swap")] public static partial void RenderContextReportSwap(IntPtr ctx);
    [LibraryImport(Lib, EntryPoint = "mpv_render_context_free")] public static partial void RenderContextFree(IntPtr ctx);

    /// <summary>
    /// Changes the locale of the whole process, not of one instance, so MpvHandle.Create calls it
    /// under its lock right before creating the instance.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "setlocale", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr SetLocale(int category, string locale);

    public const int LcNumeric = 1;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    public static partial int MallOpt(int param, int value);

    public const int MallocArenaMax = -8;

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    public static partial int MallocTrim(nuint pad);

    /// <summary>
    /// Falls back to the number when mpv gives no text or the library cannot be called, so building
    /// an error message does not itself throw: -13 becomes "error -13".
    /// </summary>
    public static string ErrorText(int error)
    {
        try { return Marshal.PtrToStringUTF8(ErrorString(error)) ?? $"error {error}"; }
        catch { return $"error {error}"; }
    }
}

/// <summary>GL entry points raylib does not wrap (the video's OpenGL render path, colour-only clears), loaded through glXGetProcAddressARB.</summary>
internal static unsafe partial class Gl
{
    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr GetProcAddress(string name);

    /// <summary>
    /// Zero when no GLX context is current on the calling thread.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentContext")]
    public static partial IntPtr GetCurrentContext();

    /// <summary>
    /// The first four are switches for IsEnabled and Set. Viewport and FramebufferBinding are
    /// queries for GetIntegers, which writes four ints for the former and one for the latter.
    /// </summary>
    public const int CullFace = 0x0B44, Blend = 0x0BE2, DepthTest = 0x0B71, ScissorTest = 0x0C11, Viewport = 0x0BA2,
        FramebufferBinding = 0x8CA6;

    /// <summary>
    /// These stay null until Load fills them, and the wrappers call them without a check.
    /// </summary>
    static delegate* unmanaged<int, void> enable, disable;
    static delegate* unmanaged<int, byte> isEnabled;
    static delegate* unmanaged<int, int*, void> getIntegerv;
    static delegate* unmanaged<int, int, int, int, void> viewport;
    static delegate* unmanaged<int, int, void> bindFramebuffer;
    static delegate* unmanaged<float, float, float, float, void> clearColor;
    static delegate* unmanaged<int, void> clear;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;
    static bool loaded;

    /// <summary>
    /// Looks up each function by name and returns whether the required ones were found. Call it
    /// with the GL context current. Success is remembered; after a failure the next call tries
    /// again.
    /// </summary>
    public static bool Load()
    {
        if (loaded) return true;
        try
        {
            enable = (delegate* unmanaged<int, void>)GetProcAddress("glEnable");
            disable = (delegate* unmanaged<int, void>)GetProcAddress("glDisable");
            isEnabled = (delegate* unmanaged<int, byte>)GetProcAddress("glIsEnabled");
            getIntegerv = (delegate* unmanaged<int, int*, void>)GetProcAddress("glGetIntegerv");
            viewport = (delegate* unmanaged<int, int, int, int, void>)GetProcAddress("glViewport");
            bindFramebuffer = (delegate* unmanaged<int, int, void>)GetProcAddress("glBindFramebuffer");
            clearColor = (delegate* unmanaged<float, float, float, float, void>)GetProcAddress("glClearColor");
            clear = (delegate* unmanaged<int, void>)GetProcAddress("glClear");
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)GetProcAddress("glBlitFramebuffer");
        }
        catch (Exception) { return false; }
        // blitFramebuffer is left out on purpose: without it drawing still works, and CanBlit
        // reports its absence separately.
        loaded = enable != null && disable != null && isEnabled != null && getIntegerv != null && viewport != null && bindFramebuffer != null
            && clearColor != null && clear != null;
        return loaded;
    }

    /// <summary>
    /// GL's boolean is a single byte, hence the byte return type and the comparison with 0.
    /// </summary>
    public static bool IsEnabled(int cap) => isEnabled(cap) != 0;
    public static void Set(int cap, bool on) { if (on) enable(cap); else disable(cap); }
    /// <summary>
    /// The caller must provide room for as many ints as the query writes; GL does not check.
    /// </summary>
    public static void GetIntegers(int what, int* into) => getIntegerv(what, into);
    public static void SetViewport(int x, int y, int w, int h) => viewport(x, y, w, h);
    /// <summary>
    /// 0x8D40 is GL_FRAMEBUFFER, which binds fbo for both reading and drawing; 0 selects the
    /// window's own framebuffer.
    /// </summary>
    public static void BindFramebuffer(int fbo) => bindFramebuffer(0x8D40, fbo);
    /// <summary>Clears the colour buffer alone (inside the scissor, when one is on): no depth buffer is ever tested.</summary>
    public static void ClearColour(float r, float g, float b, float a)
    {
        // The clear colour is GL state and stays set after this call.
        clearColor(r, g, b, a);
        clear(0x4000);
    }

    /// <summary>
    /// Calls Load itself, so it can be asked at any time while the context is current.
    /// </summary>
    public static bool CanBlit => Load() && blitFramebuffer != null;

    /// <summary>Copies colour pixels from the bound read framebuffer to the bound draw framebuffer, one for one (GL's rows from the bottom).</summary>
    public static void CopyColor(int srcX, int srcY, int dstX, int dstY, int width, int height) =>
        blitFramebuffer(srcX, srcY, srcX + width, srcY + height, dstX, dstY, dstX + width, dstY + height, 0x4000, 0x2600);

}
