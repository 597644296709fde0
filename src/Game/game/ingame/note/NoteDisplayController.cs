/*
 * Registers for NoteDisplayCommand and turns its two calls into one of two ways of hiding: a shift
 * of the transform by 10000 along local x, or stopping the particles and disabling the renderer.
 * isMovePos picks the way and has to be the same for a hide and the show that follows it.
 */
using Engine;
using Engine.Rendering;
using Module;

/// <summary>Hides and shows a note's or effect's visuals on <see cref="NoteDisplayCommand"/>, also while pooled.</summary>
public sealed class NoteDisplayController : Behaviour, INoteDisplay
{
    public ParticleSystem? targetParticle;
    public ParticleSystem? targetArrowParticle;
    public Renderer? targetRenderer;

    /// <summary>Hide by moving away along local x instead of stopping the visuals.</summary>
    public bool isMovePos;

    private CommandInvoker? _invoker;
    private float _backupPos;

    protected override void Start()
    {
        // The callback creates the invoker, so until it has run _invoker is null and no display
        // command arrives.
        CommandManager.WhenReady(this, manager =>
        {
            _invoker = manager.CreateCommandInvoker();
            _invoker.RegisterReceiver(typeof(NoteDisplayCommand), this);
        });
    }

    protected override void OnDestroy()
    {
        CommandManager.DeleteInvoker(ref _invoker);
    }

    public void OnHide()
    {
        if (isMovePos)
        {
            var p = Transform.LocalPosition;
            _backupPos = p.X;
            Transform.LocalPosition = p with { X = p.X + 10000f };
            return;
        }
        targetParticle?.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        targetArrowParticle?.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        if (targetRenderer is not null) targetRenderer.Enabled = false;
    }

    public void OnShow()
    {
        if (isMovePos)
        {
            // Puts back x alone; y and z keep whatever they became while hidden.
            Transform.LocalPosition = Transform.LocalPosition with { X = _backupPos };
            return;
        }
        targetParticle?.Play();
        targetArrowParticle?.Play();
        if (targetRenderer is not null) targetRenderer.Enabled = true;
    }
}
