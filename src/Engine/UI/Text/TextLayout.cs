using SkiaSharp;

namespace Engine.UI.Text;

/// <summary>
/// An immutable, laid-out block of text for a box: shaped, broken into lines, aligned, truncated.
/// Positions are relative to the box's top-left corner. Indices are into the displayed text
/// (<see cref="Text"/>; for plain text that is the text as given).
/// </summary>
public sealed class TextLayout
{
    sealed class Segment
    {
        public required FontFace Face;
        public required SKFont Font;
        public required SpanStyle Span;
        public required ShapedRun Run;
        public required float Scale;
    }

    readonly record struct Cluster(int Start, int End, float Advance, int Segment, int RunCluster);

    sealed class Piece
    {
        public required SKTextBlob? Blob;
        public required SKColor Color;
        public required bool Underline;
        public required string? Link;
        public required float X0, X1;
        public required ushort[] Glyphs;
        public required FontFace Face;
    }

    sealed class Line
    {
        public float X, Baseline, Width;
        public required Piece[] Pieces;
        public required int[] StopIndex;
        public required float[] StopX;
        public required string Text;
    }

    const int CacheCapacity = 256;
    static readonly object CacheGate = new();
    static readonly Dictionary<(string, bool, TextStyle, SKSize), LinkedListNode<((string, bool, TextStyle, SKSize) Key, TextLayout Layout)>> CacheMap = new();
    static readonly LinkedList<((string, bool, TextStyle, SKSize) Key, TextLayout Layout)> CacheOrder = new();

    readonly Line[] lines;
    readonly float ascent, descent, lineHeight;
    readonly SKFontMetrics metrics;

    /// <summary>The displayed text (tags removed).</summary>
    public string Text { get; }
    public TextStyle Style { get; }
    /// <summary>The box the text was laid out for; infinite sides do not wrap, truncate or align.</summary>
    public SKSize Box { get; }
    /// <summary>Width of the widest visible line.</summary>
    public float Width { get; }
    /// <summary>Height of the visible lines.</summary>
    public float Height { get; }
    /// <summary>Width the text wants: its widest paragraph, unwrapped.</summary>
    public float PreferredWidth { get; }
    /// <summary>Height the text wants at the box width: all lines, none dropped.</summary>
    public float PreferredHeight { get; }
    /// <summary>Some text was dropped or replaced by "…".</summary>
    public bool IsTruncated { get; }
    /// <summary>Texts of the visible lines as laid out (trailing spaces removed, "…" included).</summary>
    public IReadOnlyList<string> Lines { get; }
    /// <summary>Distance between the baselines of two lines.</summary>
    public float LineHeight => lineHeight;

    /// <summary>Lays out rich text (tags parsed). Results for the same arguments are shared from a small cache.</summary>
    public static TextLayout Create(string? markup, TextStyle style, SKSize box) => Cached(markup ?? "", true, style, box);

    /// <summary>Lays out text as typed: tags are not parsed.</summary>
    public static TextLayout CreatePlain(string? text, TextStyle style, SKSize box) => Cached(text ?? "", false, style, box);

    /// <summary>Lays out already parsed text (not cached).</summary>
    public static TextLayout Create(RichText content, TextStyle style, SKSize box) => new(content, style, box);

    static TextLayout Cached(string text, bool rich, TextStyle style, SKSize box)
    {
        var key = (text, rich, style, box);
        lock (CacheGate)
        {
            if (CacheMap.TryGetValue(key, out var node))
            {
                CacheOrder.Remove(node);
                CacheOrder.AddFirst(node);
                return node.Value.Layout;
            }
        }
        var layout = new TextLayout(rich ? RichText.Parse(text) : RichText.Plain(text), style, box);
        lock (CacheGate)
        {
            if (!CacheMap.ContainsKey(key))
            {
                CacheMap[key] = CacheOrder.AddFirst((key, layout));
                if (CacheMap.Count > CacheCapacity)
                {
                    CacheMap.Remove(CacheOrder.Last!.Value.Key);
                    CacheOrder.RemoveLast();
                }
            }
        }
        return layout;
    }

    TextLayout(RichText content, TextStyle style, SKSize box)
    {
        Style = style;
        Box = box;
        float size = float.IsFinite(style.Size) && style.Size > 0 ? style.Size : 1;
        float spacing = float.IsFinite(style.LineSpacing) && style.LineSpacing > 0 ? style.LineSpacing : 1;
        float maxW = float.IsFinite(box.Width) && box.Width >= 0 ? box.Width : float.PositiveInfinity;
        float maxH = float.IsFinite(box.Height) && box.Height >= 0 ? box.Height : float.PositiveInfinity;

        using (var primaryFont = FontLibrary.Primary(style.Bold).CreateFont(size, false))
            metrics = primaryFont.Metrics;
        ascent = -metrics.Ascent;
        descent = metrics.Descent;
        lineHeight = (ascent + descent + Math.Max(0, metrics.Leading)) * spacing;

        // Text beyond what the box can ever show is not shaped, so an absurdly long name costs no
        // more than a box full of it (nothing but marks is narrower than a twentieth of an em).
        long bound = ShownCharacterBound(style, size, maxW, maxH, ascent + descent);
        bool cut = content.Text.Length > bound;
        if (cut) content = content.Prefix((int)bound);
        Text = content.Text;

        var segments = new List<Segment>();
        var clusters = new List<Cluster>();
        var paragraphs = new List<(int Start, int End, int FirstCluster, int EndCluster)>();
        Shape(content, style, size, segments, clusters, paragraphs);

        // Break into lines (cluster ranges).
        var broken = new List<(int From, int To, int ParagraphStart)>();
        float preferredWidth = 0;
        foreach (var p in paragraphs)
        {
            preferredWidth = Math.Max(preferredWidth, MeasureTrimmed(clusters, p.FirstCluster, p.EndCluster));
            float lineWidth = style.Wrap ? maxW : float.PositiveInfinity;
            if (style.Balance && float.IsFinite(lineWidth) && p.EndCluster - p.FirstCluster <= BalanceLimit)
            {
                var bySentence = SentenceLines(clusters, p.FirstCluster, p.EndCluster, lineWidth);
                if (bySentence != null)
                {
                    foreach (var (a, b) in bySentence) broken.Add((a, b, p.Start));
                    continue;
                }
                lineWidth = BalancedWidth(clusters, p.FirstCluster, p.EndCluster, lineWidth);
            }
            BreakParagraph(clusters, p.FirstCluster, p.EndCluster, lineWidth, (a, b) => broken.Add((a, b, p.Start)));
        }
        PreferredWidth = preferredWidth;
        float glyphBox = ascent + descent;
        int wanted = style.MaxLines > 0 ? Math.Min(style.MaxLines, broken.Count) : broken.Count;
        PreferredHeight = wanted == 0 ? 0 : (wanted - 1) * lineHeight + glyphBox;

        int visible = broken.Count;
        if (style.Overflow != TextOverflow.Overflow)
        {
            visible = wanted;
            if (float.IsFinite(maxH) && lineHeight > 0)
                visible = Math.Clamp(maxH < glyphBox ? 1 : (int)Math.Floor((maxH - glyphBox) / lineHeight + 1e-4) + 1, 1, Math.Max(1, wanted));
            visible = Math.Min(visible, broken.Count);
        }
        bool truncated = visible < broken.Count || cut;

        lines = new Line[visible];
        float widest = 0;
        for (int li = 0; li < visible; li++)
        {
            var (from, to, paraStart) = broken[li];
            float w = MeasureTrimmed(clusters, from, to);
            bool ellipsis = false;
            if (style.Overflow == TextOverflow.Ellipsis && ((li == visible - 1 && truncated) || w > maxW + 0.01f))
                ellipsis = true;
            else if (style.Overflow == TextOverflow.Truncate && w > maxW + 0.01f)
            {
                to = FitClusters(clusters, from, to, maxW);
                truncated = true;
            }
            var line = BuildLine(content, clusters, segments, from, to, paraStart, ellipsis, maxW, style, size);
            truncated |= ellipsis;
            widest = Math.Max(widest, line.Width);
            lines[li] = line;
        }
        IsTruncated = truncated;
        Lines = Array.AsReadOnly(lines.Select(l => l.Text).ToArray());
        Width = widest;
        Height = visible == 0 ? 0 : (visible - 1) * lineHeight + glyphBox;

        float alignW = float.IsFinite(maxW) ? maxW : widest;
        float top = !float.IsFinite(maxH) ? 0 : style.VerticalAlign switch
        {
            TextVerticalAlign.Middle => (maxH - Height) / 2,
            TextVerticalAlign.Bottom => maxH - Height,
            _ => 0,
        };
        for (int li = 0; li < lines.Length; li++)
        {
            var line = lines[li];
            line.X = style.Align switch
            {
                TextAlign.Center => (alignW - line.Width) / 2,
                TextAlign.Right => alignW - line.Width,
                _ => 0,
            };
            line.Baseline = top + ascent + li * lineHeight;
        }
    }

    long ShownCharacterBound(TextStyle style, float size, float maxW, float maxH, float glyphBox)
    {
        if (style.Overflow == TextOverflow.Overflow || !float.IsFinite(maxW)) return long.MaxValue;
        long lines = long.MaxValue;
        if (float.IsFinite(maxH)) lines = maxH < glyphBox ? 1 : (long)Math.Floor((maxH - glyphBox) / lineHeight + 1e-4) + 1;
        if (style.MaxLines > 0) lines = Math.Min(lines, style.MaxLines);
        // Unwrapped, only a box of one line bounds what the first paragraph shows.
        if (lines == long.MaxValue || (!style.Wrap && lines > 1)) return long.MaxValue;
        return lines * ((long)(maxW / (size * 0.05f)) + 64);
    }

    // Splits the text into paragraphs, font runs and style runs, and shapes them.
    static void Shape(RichText content, TextStyle style, float size, List<Segment> segments, List<Cluster> clusters,
        List<(int, int, int, int)> paragraphs)
    {
        string text = content.Text;
        var spans = content.Spans;
        int spanIndex = 0;
        int pos = 0;
        while (true)
        {
            int end = pos;
            while (end < text.Length && text[end] != '\n' && text[end] != '\r') end++;
            int firstCluster = clusters.Count;

            int i = pos;
            while (i < end)
            {
                while (spanIndex < spans.Count - 1 && spans[spanIndex].Start + spans[spanIndex].Length <= i) spanIndex++;
                var span = spans.Count > 0 ? spans[spanIndex].Style : default;
                int spanEnd = spans.Count > 0 ? Math.Min(end, spans[spanIndex].Start + spans[spanIndex].Length) : end;
                bool bold = style.Bold || span.Bold;

                // One segment: same span and same face.
                int segStart = i;
                FontFace? face = null;
                while (i < spanEnd)
                {
                    int cp = LineBreaking.CodepointAt(text, i);
                    int len = cp > 0xFFFF ? 2 : 1;
                    // Marks stay with their base; spaces stay in the run only of the primary face (a
                    // fallback's own space can be far wider, as in the emoji font).
                    bool space = LineBreaking.IsSpace(cp) || cp < 0x20;
                    // An emoji after a joiner continues its sequence in the same face.
                    bool joined = face != null && face == FontLibrary.ColorEmoji && i > segStart
                        && text[i - 1] == Emoji.Joiner && face.Covers(cp);
                    FontFace f = face != null && (LineBreaking.Attaches(cp) || joined || (space && face == FontLibrary.Primary(bold)))
                        ? face
                        : space ? FontLibrary.ForCodepoint(' ', bold) : FontLibrary.ForCodepoint(cp, bold, Emoji.PresentationAt(text, i, cp));
                    if (face != null && f != face) break;
                    face = f;
                    i += len;
                }
                if (i > spanEnd) i = spanEnd; // a surrogate pair split by a span
                if (face == null || i == segStart) { i = Math.Max(i, segStart + 1); continue; }

                string segText = Sanitize(text, segStart, i - segStart);
                var run = Shaper.Shape(face, segText);
                var seg = new Segment
                {
                    Face = face,
                    Font = face.CreateFont(size, bold),
                    Span = span,
                    Run = run,
                    Scale = size / face.UnitsPerEm,
                };
                segments.Add(seg);
                for (int k = 0; k < run.ClusterCount; k++)
                {
                    int cs = segStart + run.ClusterStart[k];
                    int ce = k + 1 < run.ClusterCount ? segStart + run.ClusterStart[k + 1] : i;
                    clusters.Add(new Cluster(cs, ce, run.ClusterAdvance[k] * seg.Scale, segments.Count - 1, k));
                }
            }
            paragraphs.Add((pos, end, firstCluster, clusters.Count));
            if (end >= text.Length) break;
            pos = end + (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
        }
    }

    // Control characters are shaped as spaces so they never show as missing glyphs.
    static string Sanitize(string text, int start, int length)
    {
        var s = text.Substring(start, length);
        foreach (char c in s)
            if (c < 0x20)
                return string.Create(s.Length, s, (dst, src) =>
                {
                    for (int k = 0; k < src.Length; k++) dst[k] = src[k] < 0x20 ? ' ' : src[k];
                });
        return s;
    }

    static bool IsSpaceCluster(Cluster c, string text) => LineBreaking.IsSpace(text[c.Start]);

    float MeasureTrimmed(List<Cluster> clusters, int from, int to)
    {
        while (to > from && IsSpaceCluster(clusters[to - 1], Text)) to--;
        float w = 0;
        for (int k = from; k < to; k++) w += clusters[k].Advance;
        return w;
    }

    const int BalanceLimit = 2000;

    const string SentenceEnds = "。！？!?";
    const string Closers = "」』）】”’)";

    // Lines made of whole sentences, when they fit and need no more lines than filling each line would.
    List<(int, int)>? SentenceLines(List<Cluster> clusters, int from, int to, float maxW)
    {
        int greedy = 0;
        BreakParagraph(clusters, from, to, maxW, (_, _) => greedy++);
        if (greedy <= 1) return null;
        var ends = new List<int>();
        for (int k = from + 1; k < to; k++)
            if (EndsSentence(clusters[k].Start) && LineBreaking.CanBreakBetween(LineBreaking.CodepointBefore(Text, clusters[k].Start), LineBreaking.CodepointAt(Text, clusters[k].Start)))
                ends.Add(k);
        ends.Add(to);
        var lines = new List<(int, int)>();
        int start = from, e = 0;
        while (start < to)
        {
            int best = -1;
            for (; e < ends.Count && MeasureTrimmed(clusters, start, ends[e]) <= maxW + 0.01f; e++) best = ends[e];
            if (best < 0 || lines.Count == greedy) return null;
            lines.Add((start, best));
            start = best;
        }
        return lines.Count == greedy ? lines : null;
    }

    // Whether the text before index closes a sentence (a closing bracket after the mark counts with it).
    bool EndsSentence(int index)
    {
        int i = index - 1;
        while (i > 0 && Closers.Contains(Text[i])) i--;
        return i >= 0 && SentenceEnds.Contains(Text[i]);
    }

    // The narrowest line width that keeps the paragraph's line count, so its lines come out about equally long.
    float BalancedWidth(List<Cluster> clusters, int from, int to, float maxW)
    {
        int Count(float w)
        {
            int n = 0;
            BreakParagraph(clusters, from, to, w, (_, _) => n++);
            return n;
        }
        int lines = Count(maxW);
        if (lines <= 1) return maxW;
        float lo = MeasureTrimmed(clusters, from, to) / lines - 1, hi = maxW;
        for (int step = 0; step < 14 && hi - lo > 0.5f; step++)
        {
            float mid = (lo + hi) / 2;
            if (Count(mid) <= lines) hi = mid; else lo = mid;
        }
        return hi;
    }

    // Greedy line filling. Spaces may hang past the width; a word wider than the line is broken after
    // a path or name separator when it has one, else anywhere.
    void BreakParagraph(List<Cluster> clusters, int from, int to, float maxW, Action<int, int> emit)
    {
        if (from == to)
        {
            emit(from, to);
            return;
        }
        int start = from;
        while (start < to)
        {
            float width = 0;
            int lastBreak = -1;
            int end = to;
            for (int k = start; k < to; k++)
            {
                var c = clusters[k];
                if (k > start && LineBreaking.CanBreakBetween(LineBreaking.CodepointBefore(Text, clusters[k - 1].End), LineBreaking.CodepointAt(Text, c.Start)))
                    lastBreak = k;
                if (k == start || IsSpaceCluster(c, Text) || width + c.Advance <= maxW + 0.01f)
                {
                    width += c.Advance;
                    continue;
                }
                end = lastBreak > start ? lastBreak : SeparatorBreak(clusters, start, k);
                break;
            }
            emit(start, end);
            start = end;
        }
    }

    // Inside an overlong word: the last cluster boundary after "/", "\\", "_", "-" or "." before limit, else limit.
    int SeparatorBreak(List<Cluster> clusters, int start, int limit)
    {
        for (int j = limit; j > start + 1; j--)
            if (Text[clusters[j].Start - 1] is '/' or '\\' or '_' or '-' or '.') return j;
        return limit;
    }

    // Index past the last whole cluster that fits the width.
    static int FitClusters(List<Cluster> clusters, int from, int to, float maxW)
    {
        float w = 0;
        int k = from;
        while (k < to && w + clusters[k].Advance <= maxW + 0.01f) w += clusters[k++].Advance;
        return k;
    }

    Line BuildLine(RichText content, List<Cluster> clusters, List<Segment> segments, int from, int to, int paraStart,
        bool ellipsis, float maxW, TextStyle style, float size)
    {
        int lineStart = from < to ? clusters[from].Start : paraStart;
        Segment? ellSeg = null;
        ShapedRun? ellRun = null;
        if (ellipsis)
        {
            var span = from < to ? segments[clusters[Math.Max(from, to - 1)].Segment].Span : default;
            bool bold = style.Bold || span.Bold;
            var face = FontLibrary.ForCodepoint('…', bold);
            ellRun = Shaper.Shape(face, "…");
            ellSeg = new Segment { Face = face, Font = face.CreateFont(size, bold), Span = span, Run = ellRun, Scale = size / face.UnitsPerEm };
            float ellW = ellRun.ClusterAdvance.Sum() * ellSeg.Scale;
            // Whole characters only; no space left before the "…".
            to = FitClusters(clusters, from, to, maxW - ellW);
            while (to > from && IsSpaceCluster(clusters[to - 1], Text)) to--;
            if (ellW > maxW + 0.01f) ellSeg = null;
            else if (to > from) ellSeg.Span = segments[clusters[to - 1].Segment].Span;
        }

        var pieces = new List<Piece>();
        var stopIndex = new List<int>();
        var stopX = new List<float>();
        float pen = 0;
        int k = from;
        while (k < to)
        {
            int segIndex = clusters[k].Segment;
            var seg = segments[segIndex];
            var glyphs = new List<ushort>();
            var positions = new List<SKPoint>();
            float x0 = pen;
            for (; k < to && clusters[k].Segment == segIndex; k++)
            {
                var c = clusters[k];
                stopIndex.Add(c.Start);
                stopX.Add(pen);
                AddClusterGlyphs(seg, c.RunCluster, pen, glyphs, positions);
                pen += c.Advance;
            }
            pieces.Add(MakePiece(seg, glyphs, positions, x0, pen, style));
        }
        stopIndex.Add(to > from ? clusters[to - 1].End : lineStart);
        stopX.Add(pen);

        float width = MeasureTrimmed(clusters, from, to);
        string lineText = to > from ? Text[clusters[from].Start..clusters[to - 1].End].TrimEnd(' ', '\t', '\u3000') : "";
        if (ellSeg != null)
        {
            var glyphs = new List<ushort>();
            var positions = new List<SKPoint>();
            float x0 = width;
            for (int e = 0; e < ellRun!.ClusterCount; e++)
            {
                AddClusterGlyphs(ellSeg, e, x0, glyphs, positions);
                x0 += ellRun.ClusterAdvance[e] * ellSeg.Scale;
            }
            pieces.Add(MakePiece(ellSeg, glyphs, positions, width, x0, style));
            width = x0;
            lineText += "…";
        }
        return new Line { Pieces = pieces.ToArray(), StopIndex = stopIndex.ToArray(), StopX = stopX.ToArray(), Width = width, Text = lineText };
    }

    static void AddClusterGlyphs(Segment seg, int runCluster, float pen, List<ushort> glyphs, List<SKPoint> positions)
    {
        var run = seg.Run;
        int g0 = run.ClusterGlyph[runCluster];
        int g1 = runCluster + 1 < run.ClusterCount ? run.ClusterGlyph[runCluster + 1] : run.Glyphs.Length;
        for (int g = g0; g < g1; g++)
        {
            glyphs.Add(run.Glyphs[g]);
            positions.Add(new SKPoint(pen + run.GlyphX[g] * seg.Scale, run.GlyphY[g] * seg.Scale));
        }
    }

    static Piece MakePiece(Segment seg, List<ushort> glyphs, List<SKPoint> positions, float x0, float x1, TextStyle style)
    {
        SKTextBlob? blob = null;
        if (glyphs.Count > 0)
        {
            using var builder = new SKTextBlobBuilder();
            builder.AddPositionedRun(glyphs.ToArray(), seg.Font, positions.ToArray());
            blob = builder.Build();
        }
        return new Piece
        {
            Blob = blob, Color = seg.Span.Color ?? style.Color, Underline = seg.Span.Underline, Link = seg.Span.Link,
            X0 = x0, X1 = x1, Glyphs = glyphs.ToArray(), Face = seg.Face,
        };
    }

    /// <summary>
    /// Draws the text with its top-left corner at the rect's top-left; alignment is within <see cref="Box"/>.
    /// Clipped to the rect unless the overflow mode is <see cref="TextOverflow.Overflow"/>.
    /// </summary>
    public void Draw(SKCanvas canvas, SKRect rect, float opacity = 1f)
    {
        if (!(opacity > 0)) return;
        opacity = Math.Min(opacity, 1f);
        int save = canvas.Save();
        try
        {
            if (Style.Overflow != TextOverflow.Overflow) canvas.ClipRect(rect, SKClipOperation.Intersect, true);
            var m = canvas.TotalMatrix;
            bool snap = m.ScaleX == 1 && m.ScaleY == 1 && m.SkewX == 0 && m.SkewY == 0;
            using var paint = new SKPaint { IsAntialias = true };
            float ulPos = metrics.UnderlinePosition ?? Style.Size * 0.1f;
            float ulThick = Math.Max(1f, metrics.UnderlineThickness ?? Style.Size / 14f);
            foreach (var line in lines)
            {
                float x = rect.Left + line.X;
                float y = rect.Top + line.Baseline;
                if (snap) y = MathF.Round(y + m.TransY) - m.TransY;
                foreach (var piece in line.Pieces)
                {
                    paint.Color = piece.Color.WithAlpha((byte)Math.Round(piece.Color.Alpha * opacity));
                    if (piece.Blob != null) canvas.DrawText(piece.Blob, x, y, paint);
                    if (piece.Underline && piece.X1 > piece.X0)
                    {
                        float uy = y + ulPos;
                        if (snap) uy = MathF.Round(uy + m.TransY) - m.TransY;
                        canvas.DrawRect(new SKRect(x + piece.X0, uy, x + piece.X1, uy + MathF.Round(ulThick)), paint);
                    }
                }
            }
        }
        finally
        {
            canvas.RestoreToCount(save);
        }
    }

    /// <summary>The link value under a point relative to the box's top-left corner, or null.</summary>
    public string? LinkAt(SKPoint point)
    {
        float gap = Math.Max(0, (lineHeight - ascent - descent) / 2);
        foreach (var line in lines)
        {
            if (point.Y < line.Baseline - ascent - gap || point.Y >= line.Baseline + descent + gap) continue;
            foreach (var piece in line.Pieces)
                if (piece.Link != null && point.X >= line.X + piece.X0 && point.X < line.X + piece.X1)
                    return piece.Link;
        }
        return null;
    }

    /// <summary>X of the caret before the character at <paramref name="index"/> (snapped to a character boundary), relative to the box.</summary>
    public float CaretX(int index)
    {
        var (line, stop) = FindStop(index);
        return line.X + line.StopX[stop];
    }

    /// <summary>Width of the text before <paramref name="index"/> on its line, without alignment offset.</summary>
    public float PrefixWidth(int index)
    {
        var (line, stop) = FindStop(index);
        return line.StopX[stop];
    }

    /// <summary>The character boundary on the first line nearest to x (relative to the box), as an index into <see cref="Text"/>.</summary>
    public int IndexAtX(float x)
    {
        var line = lines[0];
        float local = x - line.X;
        int best = 0;
        for (int s = 1; s < line.StopX.Length; s++)
            if (Math.Abs(line.StopX[s] - local) < Math.Abs(line.StopX[best] - local)) best = s;
        return line.StopIndex[best];
    }

    (Line, int) FindStop(int index)
    {
        foreach (var line in lines)
        {
            if (index > line.StopIndex[^1]) continue;
            int stop = 0;
            for (int s = 0; s < line.StopIndex.Length && line.StopIndex[s] <= index; s++) stop = s;
            return (line, stop);
        }
        var last = lines[^1];
        return (last, last.StopIndex.Length - 1);
    }

    /// <summary>Every glyph drawn, with its face (for coverage checks).</summary>
    internal IEnumerable<(ushort Glyph, FontFace Face)> DrawnGlyphs() =>
        lines.SelectMany(l => l.Pieces).SelectMany(p => p.Glyphs.Select(g => (g, p.Face)));
}
