using Engine;
using Engine.Scenes;

namespace quelm.SceneControl;

/// <summary>A reference to a scene asset: the key under which the scene is registered.</summary>
public sealed class AssetReferenceSceneAsset
{
    public AssetReferenceSceneAsset(string guid) => AssetGUID = guid ?? "";

    public string AssetGUID { get; }

    /// <summary>Whether a scene is registered under the key.</summary>
    public bool RuntimeKeyIsValid() => AssetGUID.Length > 0 && SceneManager.IsRegistered(AssetGUID);

    /// <summary>Starts loading the scene; the handle completes once the scene is built (or at once, with an error, when it cannot be).</summary>
    public SceneOperation LoadSceneAsync(LoadSceneMode mode, bool activateOnLoad = true, int priority = 100)
    {
        _ = priority; // one load queue: loads complete in request order
        var handle = SceneManager.LoadSceneAsync(AssetGUID, mode);
        handle.AllowSceneActivation = activateOnLoad;
        return handle;
    }

    public override string ToString() => $"Scene asset '{AssetGUID}'";
}

/// <summary>The scene sets by identifier: a main scene and its sub-scenes, in load order.</summary>
public class SceneDatabase : Component
{
    /// <summary>One scene set.</summary>
    public struct SceneData
    {
        public string identifier;
        public SceneValue activeScene;
        public SceneValue[] subScenes;

        public SceneData(string identifier, SceneValue activeScene, params SceneValue[] subScenes)
        {
            this.identifier = identifier;
            this.activeScene = activeScene;
            this.subScenes = subScenes;
        }

        /// <summary>One scene of a set.</summary>
        public struct SceneValue
        {
            public AssetReferenceSceneAsset scene;
            public bool loadOnReload;

            public SceneValue(AssetReferenceSceneAsset scene, bool loadOnReload)
            {
                this.scene = scene;
                this.loadOnReload = loadOnReload;
            }
        }
    }

    internal SceneData[] m_SceneData = Array.Empty<SceneData>();

    /// <summary>The sets, as the editor holds them.</summary>
    public SceneData[] Sets
    {
        get => m_SceneData;
        set => m_SceneData = value ?? Array.Empty<SceneData>();
    }

    /// <summary>The set's main scene, then its sub-scenes in order; nothing for an identifier not listed (ordinal, case-sensitive).</summary>
    public IEnumerable<(AssetReferenceSceneAsset Scene, bool LoadOnReload)> GetLoadScenes(string identifier)
    {
        foreach (var data in m_SceneData)
        {
            if (!string.Equals(data.identifier, identifier, StringComparison.Ordinal)) continue;
            yield return (data.activeScene.scene, data.activeScene.loadOnReload);
            if (data.subScenes is not null)
                foreach (var sub in data.subScenes) yield return (sub.scene, sub.loadOnReload);
            yield break;
        }
    }
}
