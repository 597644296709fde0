/*
 * Shows one of several particle warnings at a time and plays a sound with it. UpdateView records
 * the requested type, and Current turns that type into the particle system that the pause and
 * unpause handlers act on. Awake registers the object for the pause and display commands, and
 * OnDestroy gives the invoker back.
 */
using System.Numerics;
using Engine;
using Module;
using quelm.Sound;

/// <summary>A danger warning: particles at an offset from the board and the danger-hint sound; paused and hidden with the notes.</summary>
public class DangerController : Behaviour, INotePause, INoteDisplay
{
    public enum eType
    {
        None = 0,
        Vertical = 1,
        Horizontal = 2,
    }

    public sealed class IUpdate
    {
        public eType Type;
        public Vector3 Offset;
        public float Speed;
    }

    /// <summary>Particle systems by <see cref="eType"/>.</summary>
    public ParticleSystem?[] particles = [null, null, null];
    public Vector3 m_startPosition;
    public eType _currentType;
    public CommandInvoker? _invoker;

    protected override void Awake()
    {
        CommandManager.WhenReady(this, manager =>
        {
            _invoker = manager.CreateCommandInvoker();
            _invoker.RegisterReceiver(typeof(NotePauseCommand), this);
            _invoker.RegisterReceiver(typeof(NoteDisplayCommand), this);
        });
        // This world position is taken once and stays the base for every offset, so repeated
        // warnings do not add up: a start of (1, 2, 0) with offset (0, 0.5, 0) gives (1, 2.5, 0)
        // each time.
        m_startPosition = Transform.Position;
        foreach (var p in particles) p?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        CommandManager.DeleteInvoker(ref _invoker);
    }

    public void UpdateView(IUpdate param)
    {
        GameObject.SetActive(true);
        // All systems go off first, so changing from Vertical to Horizontal leaves one warning
        // visible.
        foreach (var p in particles) p?.GameObject.SetActive(false);
        _currentType = param.Type;
        if (param.Type == eType.None)
        {
            GameObject.SetActive(false);
            return;
        }
        if (Current() is not { } ps) return;
        ps.GameObject.SetActive(true);
        ps.Transform.LocalPosition = Vector3.Zero;
        ps.Transform.Position = m_startPosition + param.Offset;
        ps.Play(true);
        SoundManager.PlaySeImmediate(SoundDatabase.SE_Common_hint_enemy_attack, false, 1f);
    }

    public virtual void OnPause() => Current()?.Pause(true);

    public virtual void OnUnPause() => Current()?.Play(true);

    public virtual void OnShow()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(0f, p.Y, p.Z);
    }

    public virtual void OnHide()
    {
        var p = Transform.LocalPosition;
        // Hiding moves the object far along x instead of deactivating it, so its active state is
        // untouched. OnShow puts x back to 0 rather than to a remembered value; y and z are kept.
        Transform.LocalPosition = new Vector3(10000f, p.Y, p.Z);
    }

    /// <summary>
    /// Returns null for an empty slot or a type beyond the array, which turns pausing and unpausing
    /// into no-ops.
    /// </summary>
    private ParticleSystem? Current()
    {
        int i = (int)_currentType;
        return i >= 0 && i < particles.Length ? particles[i] : null;
    }
}
