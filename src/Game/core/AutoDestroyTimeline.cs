using Engine;

/// <summary>Destroys its object once its timeline director has played to its end.</summary>
public class AutoDestroyTimeline : Behaviour
{
    private PlayableDirector? _director;

    protected override void Awake() => _director = GetComponent<PlayableDirector>();

    protected override void Update()
    {
        if (_director is null || !IsAlive(_director)) return;
        if (_director.Time < _director.Duration) return;
        _director = null;
        Destroy(GameObject);
    }
}
