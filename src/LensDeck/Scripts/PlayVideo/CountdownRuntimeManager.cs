using Engine.Core;

namespace LensDeck;

/// <summary>Countdown playback; for now it only takes each prepared video's events.</summary>
public sealed class CountdownRuntimeManager : SingleInstance<CountdownRuntimeManager>
{
    List<CountdownEvent> events = new();

    public IReadOnlyList<CountdownEvent> Events => events;

    public void SetCountdowns(List<CountdownEvent>? list)
    {
        events = list ?? new List<CountdownEvent>();
        Log.Info($"countdown events taken: {events.Count}");
    }
}
