using Engine.Assets;

/// <summary>
/// The closed registry of every asset the game loads at run time. An asset is named by <see cref="AssetName"/>
/// (or by group and index within the group); it is loaded once through the engine's asset loader, polled with
/// <see cref="IsLoaded(AssetName)"/>, taken with <see cref="GetRes{T}(AssetName)"/> and released on request.
/// </summary>
public sealed partial class AssetLoadManager : SingletonComponent<AssetLoadManager>
{
    /// <summary>Highest asset value; the group scan of <see cref="GetIndex"/> runs up to it.</summary>
    private const int LastAsset = (int)AssetName.Max - 1;

    private readonly Dictionary<AssetName, AssetHandle> _handleDic = new();

    /// <summary>The address key of each <see cref="AssetName"/>, indexed by its value; entry 0 is empty.</summary>
    public static IReadOnlyList<string> AssetNameList => s_AssetNameList;

    /// <summary>The first member of each <see cref="GroupType"/>, indexed by the group's value.</summary>
    public static IReadOnlyList<AssetName> AssetNameOffsetList => s_AssetNameOffsetList;

    /// <summary>The asset at <paramref name="index"/> within <paramref name="group"/> (the index is not checked against the group's size).</summary>
    public static AssetName ToAssetName(GroupType group, int index) => s_AssetNameOffsetList[(int)group] + index;

    /// <summary>Starts loading <paramref name="assetName"/>; false when it already has an entry (loading, loaded or failed).</summary>
    public bool Load<T>(AssetName assetName) where T : class
    {
        if (_handleDic.ContainsKey(assetName)) return false;
        _handleDic.Add(assetName, Assets.LoadAssetAsync<T>(KeyOf(assetName)));
        return true;
    }

    public bool Load<T>(GroupType group, int index) where T : class => Load<T>(ToAssetName(group, index));

    /// <summary>Whether the name has an entry.</summary>
    public bool ContainsKey(AssetName assetName) => _handleDic.ContainsKey(assetName);

    /// <summary>Whether the load has ended, successfully or not; false without an entry.</summary>
    public bool IsLoaded(AssetName assetName) => _handleDic.TryGetValue(assetName, out var handle) && handle.IsDone;

    public bool IsLoaded(GroupType group, int index) => IsLoaded(ToAssetName(group, index));

    /// <summary>Whether the load has ended in failure; false without an entry or while loading.</summary>
    public bool IsFailed(AssetName assetName) =>
        _handleDic.TryGetValue(assetName, out var handle) && handle.Status == AsyncOperationStatus.Failed;

    public bool IsFailed(GroupType group, int index) => IsFailed(ToAssetName(group, index));

    /// <summary>
    /// Why the load failed, for the player: the content error itself when it names its file, else the registry's
    /// message naming the asset; null when the load has not failed.
    /// </summary>
    public string? GetFailureReason(AssetName assetName)
    {
        if (!_handleDic.TryGetValue(assetName, out var handle) || handle.Status != AsyncOperationStatus.Failed) return null;
        return handle.OperationException is InvalidDataException or FileNotFoundException ? handle.OperationException.Message : handle.Error;
    }

    /// <summary>Why the load of <paramref name="assetName"/> failed, or null.</summary>
    public string? GetError(AssetName assetName) =>
        _handleDic.TryGetValue(assetName, out var handle) && handle.Status == AsyncOperationStatus.Failed ? handle.Error : null;

    /// <summary>
    /// The loaded asset when it is a <typeparamref name="T"/>; null while loading, after a failure or for another type.
    /// A name that was never loaded is a <see cref="KeyNotFoundException"/>.
    /// </summary>
    public T? GetRes<T>(AssetName assetName) where T : class
    {
        if (!_handleDic.TryGetValue(assetName, out var handle))
            throw new KeyNotFoundException($"The asset {assetName} was not loaded");
        return handle.ResultObject as T;
    }

    public T? GetRes<T>(GroupType group, int index) where T : class => GetRes<T>(ToAssetName(group, index));

    /// <summary>Releases the asset and removes its entry; false when it has none. One release ends the load for every caller.</summary>
    public bool Release(AssetName assetName)
    {
        if (!_handleDic.Remove(assetName, out var handle)) return false;
        handle.Release();
        return true;
    }

    public bool Release(GroupType group, int index) => Release(ToAssetName(group, index));

    /// <summary>Number of names with an entry.</summary>
    public int Count => _handleDic.Count;

    /// <summary>
    /// The index within <paramref name="group"/> of the first asset at or after the group's first member whose key
    /// equals <paramref name="key"/> (ordinal). The scan runs on through later groups, so the index can exceed the
    /// group's size and still name the matching asset. A key that no asset has is a <see cref="KeyNotFoundException"/>
    /// naming the key.
    /// </summary>
    public static int GetIndex(GroupType group, string key)
    {
        if (TryGetIndex(group, key, out int index)) return index;
        throw new KeyNotFoundException($"No asset of group {group} or later has the key \"{key}\"");
    }

    /// <summary>As <see cref="GetIndex"/>, false when no asset has the key.</summary>
    public static bool TryGetIndex(GroupType group, string? key, out int index)
    {
        int first = (int)s_AssetNameOffsetList[(int)group];
        if (key is not null)
        {
            for (int p = first; p <= LastAsset; p++)
            {
                if (string.Equals(s_AssetNameList[p], key, StringComparison.Ordinal))
                {
                    index = p - first;
                    return true;
                }
            }
        }
        index = -1;
        return false;
    }

    /// <summary>The address key of <paramref name="assetName"/>; a value outside the registry is an error.</summary>
    public static string KeyOf(AssetName assetName)
    {
        int value = (int)assetName;
        if (value < 0 || value > LastAsset) throw new ArgumentOutOfRangeException(nameof(assetName), assetName, "Not an asset of the registry");
        return s_AssetNameList[value];
    }

    protected override void OnDestroy()
    {
        foreach (var handle in _handleDic.Values) handle.Release();
        _handleDic.Clear();
    }
}
