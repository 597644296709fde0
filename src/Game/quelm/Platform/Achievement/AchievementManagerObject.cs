using Engine.Platform;

namespace quelm.Platform.Achievement;

/// <summary>Achievement progress counts, cached from the platform; counts only ever go up.</summary>
public interface IAchievementManager
{
    bool IsLoadingStore { get; }

    /// <summary>Fills the cache from the platform.</summary>
    void StoreDataAsync(Action<PlatformError>? errorCallback);

    /// <summary>Adds <paramref name="count"/>; the callback gets the new total once the platform confirms it.</summary>
    void AddCount(ApiName apiName, ulong count, Action<ulong>? callback, Action<PlatformError>? errorCallback);

    /// <summary>Raises the count to <paramref name="count"/>, sending only the positive difference.</summary>
    void SetCount(ApiName apiName, ulong count, Action<ulong>? callback, Action<PlatformError>? errorCallback);
}

/// <summary>
/// The achievements over the platform service. A count enters the cache only when the platform confirms it, so a
/// failed add is sent again by the next <see cref="SetCount"/>; amounts still in flight count as sent, so two calls
/// in a row never send the same difference twice. Nothing is sent until a store has succeeded.
/// </summary>
public sealed class AchievementManagerObject : IAchievementManager
{
    private static readonly ApiName[] s_Values = Enum.GetValues<ApiName>();
    private static readonly Dictionary<string, ApiName> s_Names = BuildNames();

    private readonly IPlatformService _service;
    private readonly Dictionary<ApiName, ulong> _valueDic = new();
    private readonly Dictionary<ApiName, ulong> _pendingDic = new();
    private bool _isLoadingStore;
    private bool _isFaildStore;
    private bool _hasStore;

    public AchievementManagerObject(IPlatformService service) => _service = service;

    public bool IsLoadingStore => _isLoadingStore;

    /// <summary>The confirmed count of an achievement (0 when unknown).</summary>
    public ulong GetCachedCount(ApiName apiName) => _valueDic.TryGetValue(apiName, out var c) ? c : 0;

    private static Dictionary<string, ApiName> BuildNames()
    {
        var map = new Dictionary<string, ApiName>(StringComparer.OrdinalIgnoreCase);
        foreach (var value in s_Values) map[value.ToString()] = value;
        return map;
    }

    public void StoreDataAsync(Action<PlatformError>? errorCallback)
    {
        _isLoadingStore = true;
        foreach (var value in s_Values) _valueDic[value] = 0;
        _service.GetAllAchievementProgress(message =>
        {
            if (message.IsError)
            {
                errorCallback?.Invoke(message.Error!);
                _isFaildStore = true;
            }
            else
            {
                foreach (var row in message.Data)
                    if (row.Name is not null && s_Names.TryGetValue(row.Name, out var name)) _valueDic[name] = row.Count;
                _isFaildStore = false;
                _hasStore = true;
            }
            _isLoadingStore = false;
        });
    }

    public void AddCount(ApiName apiName, ulong count, Action<ulong>? callback, Action<PlatformError>? errorCallback)
    {
        if (_isFaildStore || !_hasStore || _isLoadingStore) return;
        _pendingDic[apiName] = Pending(apiName) + count;
        _service.AddAchievementCount(apiName.ToString(), count, message =>
        {
            _pendingDic[apiName] = Pending(apiName) - count;
            if (message.IsError)
            {
                errorCallback?.Invoke(message.Error!);
                return;
            }
            ulong before = GetCachedCount(apiName);
            ulong total = before > ulong.MaxValue - count ? ulong.MaxValue : before + count;
            _valueDic[apiName] = total;
            callback?.Invoke(total);
        });
    }

    public void SetCount(ApiName apiName, ulong count, Action<ulong>? callback, Action<PlatformError>? errorCallback)
    {
        ulong known = GetCachedCount(apiName) + Pending(apiName);
        if (known < count) AddCount(apiName, count - known, callback, errorCallback);
        else callback?.Invoke(known);
    }

    private ulong Pending(ApiName apiName) => _pendingDic.TryGetValue(apiName, out var p) ? p : 0;
}
