namespace Engine;

/// <summary>Plays a timeline. (Tracks and playback are added by the animation service.)</summary>
public class PlayableDirector : Behaviour
{
    /// <summary>Current time on the timeline, in seconds.</summary>
    public double Time { get; set; }

    /// <summary>Length of the timeline, in seconds.</summary>
    public double Duration { get; set; }
}
