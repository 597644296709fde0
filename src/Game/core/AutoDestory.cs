using Engine;

/// <summary>Destroys its object after <see cref="Init"/>'s time in scaled seconds (stands still while paused).</summary>
public class AutoDestory : Behaviour
{
    private float m_time;
    private float m_timer;

    public void Init(float time) => m_time = time;

    protected override void Update()
    {
        m_timer += Time.DeltaTime;
        if (m_time <= m_timer && IsAlive(GameObject)) Destroy(GameObject);
    }
}
