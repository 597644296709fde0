using Engine;
using quelm.SaveDatas;
using Textures.Localize.Scripts;

/// <summary>A pending item unlock pop-up: its template and what it shows.</summary>
public sealed record UnlockItemPopupData(Template Template, UnlockItemPopupViewController.IUpdate UpdateParam);

/// <summary>
/// One item unlock pop-up (a counter-attack, a gauntlet, an enemy costume or a note design): its message and
/// thumbnail; the close button closes it once it has opened.
/// </summary>
public sealed class UnlockItemPopupViewController : HubPopupController
{
    /// <summary>What a pop-up shows: the message and the thumbnail (only its file name is used).</summary>
    public sealed record IUpdate(string Info, TexturePath ThumbnailPath);

    public UnlockItemPopupView? view;

    protected override void Awake()
    {
        var v = view ?? throw new InvalidOperationException($"{GameObject.Name}: the item unlock pop-up has no view");
        OpenWithCloseButton(v.CloseButton);
    }

    /// <summary>The message, and the thumbnail named by the path's file name in the language's thumbnail atlas.</summary>
    public void SetData(IUpdate data)
    {
        if (view is null) return;
        view.SetInfo(data.Info);
        var sprite = SpriteAtlasUtil.Get(SystemSaveData.LanguageType, SpriteAtlasUtil.Type.OutGameStageSelectThumb)?.GetSprite(data.ThumbnailPath.FileName);
        if (sprite is null) Debug.LogProblem($"The thumbnail atlas has no picture \"{data.ThumbnailPath.FileName}\" for the pop-up \"{data.Info}\"");
        view.SetThumbnail(sprite);
    }
}
