/*
 * Checks the keyframe times that KeyframeIndex reads from MP4 files and the decoding spans it
 * computes from them. GopClips makes the clips whose keyframe spacing the tests must know,
 * generating the MP4 first and copying it into Matroska on demand, and keeps both in the shared
 * clip folder. The tests compare known tables, expect null for files without a usable one, and
 * damage a copy of the bytes in memory so the clip on disk stays intact.
 */
using System.Diagnostics;
using Engine.Media;
using TestSupport;

namespace Engine.Tests.Media;

/// <summary>Clips with chosen keyframe spacing, made once next to the shared clips.</summary>
internal static class GopClips
{
    static readonly Lazy<string> gop45 = new(() => Make("gop45_12s.mp4", 45, 360));
    /// <summary>
    /// Reading Gop45 inside the factory generates the MP4 first if it is not there yet.
    /// </summary>
    static readonly Lazy<string> gop45Mkv = new(() => Remux(Gop45, "gop45_12s.mkv"));

    /// <summary>12.0 s, 320x180, 30 fps, a keyframe every 1.5 s.</summary>
    public static string Gop45 => gop45.Value;
    /// <summary><see cref="Gop45"/> copied into Matroska.</summary>
    public static string Gop45Mkv => gop45Mkv.Value;

    /// <summary>
    /// A file already present under the name is reused as it is, so changed parameters need a new
    /// name or an emptied folder. 45 frames at 30 fps put a keyframe every 1.5 s.
    /// </summary>
    static string Make(string name, int gop, int frames)
    {
        var path = Path.Combine(TestClips.Shared.Folder, name);
        if (!File.Exists(path)) TestClips.Generate(path, 320, 180, 30, frames, keyframeInterval: gop);
        return path;
    }

    static string Remux(string from, string name)
    {
        var path = Path.Combine(TestClips.Shared.Folder, name);
        if (File.Exists(path)) return path;
        // ffmpeg writes under a name holding the process id, and the file is moved to its final
        // name only after success. A run that breaks off therefore leaves nothing that the
        // existence check above would take for a finished clip.
        var temp = Path.Combine(TestClips.Shared.Folder, $".{Environment.ProcessId}.{name}");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-v", "error", "-y", "-nostdin", "-i", from, "-c", "copy", "-f", "matroska", temp }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, so ffmpeg cannot block on a full error pipe, and the
        // text is at hand for the exception.
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("ffmpeg did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {err.Result}");
        File.Move(temp, path, true);
        return path;
    }
}

public class KeyframeIndexTests
{
    static readonly TestClips Clips = TestClips.Shared;

    /// <summary>
    /// Theory rows carry property names, not paths. The GopClips names need arms of their own,
    /// since the reflection looks only in TestClips.
    /// </summary>
    static string ClipPath(string name) => name switch
    {
        nameof(GopClips.Gop45) => GopClips.Gop45,
        nameof(GopClips.Gop45Mkv) => GopClips.Gop45Mkv,
        _ => (string)typeof(TestClips).GetProperty(name)!.GetValue(Clips)!,
    };

    public static TheoryData<string, double[], double> Indexed => new()
    {
        // clip, first keyframes (s), last frame (s)
        { nameof(GopClips.Gop45), new[] { 0, 1.5, 3, 4.5, 6, 7.5, 9, 10.5 }, 11.9667 },
        { nameof(TestClips.Ten), new[] { 0, 8.3333 }, 9.9667 },             // x264's default spacing, 250 frames
        { nameof(TestClips.FiveNinetyNine), new[] { 0, 2.5, 5 }, 5.98 },   // 100 fps
        { nameof(TestClips.Six), new[] { 0.0 }, 5.9667 },
        { nameof(TestClips.Rotated), new[] { 0.0 }, 5.9667 },
        { nameof(TestClips.UpperCase), new[] { 0.0 }, 6.4667 },
    };

    [Theory]
    [MemberData(nameof(Indexed))]
    public void Keyframes_are_read_from_the_sample_table(string clip, double[] keyframes, double last)
    {
        var index = KeyframeIndex.Read(ClipPath(clip));
        Assert.NotNull(index);
        // Expected times are rounded to four decimals (250 frames at 30 fps is 8.3333 s), hence
        // the tolerance of a millisecond.
        Assert.Equal(keyframes, index.Keyframes, (a, b) => Math.Abs(a - b) < 1e-3);
        Assert.Equal(last, index.LastFrame, 3);
    }

    [Theory]
    [InlineData(nameof(GopClips.Gop45Mkv))]    // not an MP4
    [InlineData(nameof(TestClips.Corrupt))]
    [InlineData(nameof(TestClips.Truncated))]  // its index is missing
    [InlineData(nameof(TestClips.Empty))]
    [InlineData(nameof(TestClips.Missing))]
    public void Files_without_a_readable_table_have_no_index(string clip) =>
        Assert.Null(KeyframeIndex.Read(ClipPath(clip)));

    [Theory]
    [InlineData("stss")]
    [InlineData("stts")]
    [InlineData("ctts")]
    public void A_table_whose_count_runs_past_its_box_gives_no_index(string box)
    {
        var bytes = File.ReadAllBytes(GopClips.Gop45);
        var at = bytes.AsSpan().LastIndexOf(System.Text.Encoding.ASCII.GetBytes(box));
        Assert.True(at > 0, $"{box} not found");
        // Type, then version and flags, then the entry count.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at + 8), 0x7fff_ffff);
        Assert.Null(KeyframeIndex.Read(new MemoryStream(bytes)));
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(1.4, 1.4)]
    [InlineData(1.5, 0.0)]     // on a keyframe
    [InlineData(2.9, 1.4)]
    [InlineData(11.0, 0.5)]
    [InlineData(30.0, 1.4667)] // past the end: the last frame
    [InlineData(-3.0, 0.0)]
    [InlineData(double.NaN, 0.0)]
    public void The_decoding_span_runs_from_the_keyframe_at_or_before_the_position(double at, double span)
    {
        // The keyframes lie 1.5 s apart, the last at 10.5: 11.0 gives 0.5, and 30.0 is first
        // limited to the last frame, 11.9667 - 10.5 = 1.4667. Negative and NaN positions give 0.
        var index = KeyframeIndex.Read(GopClips.Gop45)!;
        Assert.Equal(span, index.DecodeSpan(at), 3);
    }
}
