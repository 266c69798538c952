using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The entries of a video list, in display order, for a <see cref="RecyclingList"/> that makes only the rows
/// in view: a row is set up (<see cref="VideoItemUI.SetUp"/>) whenever it comes to show an entry.
/// </summary>
public sealed class VideoRows(Template<VideoItemUI> template) : IRowSource
{
    readonly List<VideoData> entries = new();

    public IReadOnlyList<VideoData> Entries => entries;
    public int Count => entries.Count;
    public int KindOf(int index) => 0;
    public GameObject Create(int kind, Transform parent) => template.Instantiate(parent).gameObject;
    public void Bind(int index, GameObject row) => row.GetComponent<VideoItemUI>()!.SetUp(entries[index]);
    public void Unbind(GameObject row) { }

    public void Clear() => entries.Clear();
    public void Add(VideoData video) => entries.Add(video);
    public void Replace(int index, VideoData video) => entries[index] = video;
    public void RemoveAt(int index) => entries.RemoveAt(index);
    public int FindIndex(Predicate<VideoData> match) => entries.FindIndex(match);
}
