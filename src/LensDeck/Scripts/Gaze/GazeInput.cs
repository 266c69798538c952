namespace LensDeck;

/// <summary>When looking presses and drags: while head tracking is on, and not once the way out has begun (its hand-over screen covers the menu).</summary>
public static class GazeInput
{
    public static bool Works => GyroCamera.Instance?.IsGyroEnabled() == true && ScreenTransitionManager.Instance?.IsLeaving != true;
}
