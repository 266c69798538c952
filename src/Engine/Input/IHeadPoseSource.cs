using System.Numerics;

namespace Engine.Input;

/// <summary>
/// One reading of the head: its attitude in the gyroscope's convention (see <see cref="Gyroscope"/>),
/// when it arrived (seconds on the source's own clock) and, for a source that measures it itself, its
/// rotation rate in the head's axes (radians a second).
/// </summary>
public readonly record struct HeadSample(Quaternion Attitude, double Time, Vector3? Rate = null);

/// <summary>
/// Where the head's pose comes from: the mouse head (<see cref="SimulatedHead"/>), a tracker on the
/// network (<see cref="OpenTrackReceiver"/>) or a script in tests (<see cref="ScriptedHeadSource"/>).
/// Read on the loop, once a frame; a source that fills itself on another thread keeps only its newest reading.
/// </summary>
public interface IHeadPoseSource
{
    /// <summary>The newest reading; false while there has been none.</summary>
    bool TryRead(out HeadSample sample);
}
