using System.Numerics;

namespace Engine.Input;

/// <summary>A head source for exact tests: readings are handed over with the times they "arrived" at.</summary>
public sealed class ScriptedHeadSource : IHeadPoseSource
{
    HeadSample? newest;

    public void Send(Quaternion attitude, double time) => newest = new HeadSample(attitude, time);

    /// <summary>A tracker's datagram as it would arrive.</summary>
    public void Send(OpenTrackPose pose, double time, OpenTrackAxes? axes = null) => Send((axes ?? OpenTrackAxes.Default).ToAttitude(pose), time);

    public bool TryRead(out HeadSample sample)
    {
        sample = newest ?? default;
        return newest != null;
    }
}
