using Engine;
using Textures.Localize.Scripts;

/// <summary>
/// Base of the item unlock factories: they record what the player has earned and queue one generic pop-up per
/// item, each with its message and thumbnail. The unlocks reach the file with the next save of the progress.
/// </summary>
public abstract class UnlockItemPopupFactory : BasePopupFactory
{
    /// <summary>The pop-up (an <see cref="UnlockItemPopupViewController"/> at its root).</summary>
    public Template? template;

    /// <summary>The last run; found among the hub runner's children when not set.</summary>
    public InGameDataReceive? inGameDataReceive;

    protected readonly Queue<UnlockItemPopupData> createQueue = new();

    public override bool IsComplete => createQueue.Count == 0;

    public override GameObject? Create(Transform parent)
    {
        if (!createQueue.TryDequeue(out var data)) return NothingPending();
        var popup = EngineObject.Instantiate(data.Template, parent);
        var controller = popup.GetComponent<UnlockItemPopupViewController>()
            ?? throw new InvalidOperationException($"{GameObject.Name}: the pop-up '{data.Template.Name}' carries no UnlockItemPopupViewController");
        controller.SetData(data.UpdateParam);
        return popup;
    }

    /// <summary>What <see cref="Create"/> gives with nothing pending.</summary>
    protected virtual GameObject? NothingPending() => null;

    protected void Enqueue(string message, string thumbnail)
    {
        var popup = template ?? throw new InvalidOperationException($"{GameObject.Name}: the unlock factory has no template");
        createQueue.Enqueue(new UnlockItemPopupData(popup, new UnlockItemPopupViewController.IUpdate(message, new TexturePath(TexturePath.GroupType.Common, thumbnail))));
    }

    /// <summary>
    /// The run that has just ended, or null when there was none: a first entry leaves the record at music −1, which
    /// must not match the rows that name no music.
    /// </summary>
    protected InGameData? LastRun()
    {
        inGameDataReceive ??= GetComponentInParent<RunnerEntrance>()?.InGameDataReceive;
        var last = inGameDataReceive?.InGameData;
        return last is { IsReceived: true, MusicId: >= 0 } ? last : null;
    }
}
