using System.Collections;
using Constants;
using Engine;
using Module;
using quelm.SaveDatas;
using static AssetLoadManager;

/// <summary>
/// Switches the gauntlet: stores the choice in the progress save and gives both hands the new models, left first.
/// One change loads at a time; a change asked for meanwhile is ignored. A model that fails to load leaves the worn
/// gauntlet on the hands and in the save, and is reported.
/// </summary>
public static class OptionGauntletSetting
{
    /// <summary>Whether a change is loading.</summary>
    public static bool IsLoading => Host.Current?.isLoading ?? false;

    /// <summary>Starts the change to gauntlet <paramref name="id"/>; false (nothing done) when it is locked or a change is loading.</summary>
    public static bool Change(int id)
    {
        if (IsLoading || !UnlockModelUtility.IsUnlocked(AssetModelType.Hand, id)) return false;
        Host.Instance.StartCoroutine(DoChange(id));
        return true;
    }

    /// <summary>Index in the Hand group of a gauntlet's model for one hand: left and right stand side by side.</summary>
    public static int ModelIndex(int id, HandData.HandType hand) => id * 2 + (int)hand - 1;

    /// <summary>
    /// Stores <paramref name="id"/>, loads its left then its right model and hands them to the rig, left first.
    /// When either fails (or is released while loading) the previous gauntlet stays stored and worn.
    /// </summary>
    public static IEnumerator DoChange(int id)
    {
        var host = Host.Instance;
        host.isLoading = true;
        int previous = SaveData.GetCurrentModelId(AssetModelType.Hand);
        SaveData.SetCurrentModelId(AssetModelType.Hand, id);
        var registry = AssetLoadManager.Instance;
        var models = new Template?[2];
        string? failure = registry is null ? "the asset registry is not present" : null;
        for (int i = 0; i < 2 && failure is null; i++)
        {
            var hand = (HandData.HandType)(i + 1);
            var name = ToAssetName(GroupType.Hand, ModelIndex(id, hand));
            registry!.Load<Template>(name);
            while (registry.ContainsKey(name) && !registry.IsLoaded(name)) yield return null;
            models[i] = registry.ContainsKey(name) ? registry.GetRes<Template>(name) : null;
            if (models[i] is null)
                failure = registry.GetError(name) ?? (registry.ContainsKey(name) ? $"{KeyOf(name)} is not a model" : $"{KeyOf(name)} was released while loading");
        }
        if (failure is not null)
        {
            SaveData.SetCurrentModelId(AssetModelType.Hand, previous);
            // A failed entry would answer every later load as failed: it goes, so a later change loads afresh.
            if (registry is not null && id != previous)
                for (int i = 0; i < 2; i++) registry.Release(GroupType.Hand, ModelIndex(id, (HandData.HandType)(i + 1)));
            Debug.LogProblem($"The gauntlet {id} cannot be worn: {failure}; the hands keep gauntlet {previous}");
        }
        else
        {
            Send(new RigSetHandModelCommand(HandData.HandType.left, models[0]));
            Send(new RigSetHandModelCommand(HandData.HandType.right, models[1]));
        }
        host.isLoading = false;
    }

    /// <summary>Releases every gauntlet model but the two of the stored gauntlet.</summary>
    public static void Clear()
    {
        var registry = AssetLoadManager.Instance;
        var loader = MasterDataLoader.Instance;
        if (loader is null || !EngineObject.IsAlive(loader) || registry is null || !EngineObject.IsAlive(registry)) return;
        if (loader.GetTable<AssetModelTable>() is not { } table) return;
        int count = table.SheetList[(int)AssetModelTable.SheetType.Hand].list.Count;
        int current = SaveData.GetCurrentModelId(AssetModelType.Hand);
        for (int index = 0; index < 2 * count; index++)
            if (index / 2 != current) registry.Release(GroupType.Hand, index);
    }

    private static void Send(Command command) => CommandManager.Instance?.AddCommand(command);

    /// <summary>
    /// Runs the change's step routine and holds the loading flag: one persistent object per engine, so the flag
    /// lasts for the whole run and a change outlives the pop-up that asked for it.
    /// </summary>
    private sealed class Host : Behaviour
    {
        public bool isLoading;

        private static EngineSlot<Host> s_instance;

        public static Host? Current => s_instance.Value is { IsDestroyPending: false } host ? host : null;

        public static Host Instance
        {
            get
            {
                if (Current is { } host) return host;
                var go = new GameObject(nameof(OptionGauntletSetting));
                EngineObject.DontDestroyOnLoad(go);
                host = go.AddComponent<Host>();
                s_instance.Set(host);
                return host;
            }
        }
    }
}
