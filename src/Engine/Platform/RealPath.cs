using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>A path as the system resolves it: absolute, every link and "." or ".." followed.</summary>
public static class RealPath
{
    /// <summary>The resolved path; the absolute path itself when it does not resolve (a missing file, no rights).</summary>
    public static string Of(string path)
    {
        var full = Path.GetFullPath(path);
        var resolved = realpath(full, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return full;
        try { return Marshal.PtrToStringUTF8(resolved) ?? full; }
        finally { free(resolved); }
    }

    [DllImport("libc", SetLastError = true)]
    static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    static extern void free(IntPtr pointer);
}
