using System.Collections;
using Engine;

// Start of the run: the play from the hand-off store, the scene parts, the loader and the chart.
public abstract partial class RunnerGame
{
    public override void OnInitialize(GlobalInstance globalInstance) { }

    /// <summary>The set-up of the run once the play and the save files are there.</summary>
    protected virtual void Initialize() { }

    /// <summary>Runs once everything is loaded, after the music is prepared.</summary>
    protected virtual void PostCompleteLoader() => _enemyController?.PlayGameStart();

    /// <summary>Index of the enemy model in the Enemy asset group.</summary>
    protected virtual int GetEnemyAssetIndex() => 0;

    protected virtual float GetBgmVolume() => 1f;

    protected virtual AssetLoadManager.AssetName GetUITemplateName() => AssetLoadManager.AssetName.InGameUI;

    protected virtual AssetLoadManager.AssetName[] GetLocalizeSpriteAtlas(AssetLoadManager.AssetName[] spriteAtlasNames) => Array.Empty<AssetLoadManager.AssetName>();

    protected AssetLoadManager.AssetName[] GetLocalizeSpriteAtlas() => Array.Empty<AssetLoadManager.AssetName>();

    protected AssetLoadManager.AssetName[] GetLocalizeEffectTextures() => Array.Empty<AssetLoadManager.AssetName>();

    protected void Loader(Action callback) { }

    protected IEnumerator LoaderSeq(Action callback)
    {
        yield break;
    }

    protected void OnCompleteLoader() { }

    protected void InitNotePool() { }

    protected void InitNoteEffectPool() { }
}
