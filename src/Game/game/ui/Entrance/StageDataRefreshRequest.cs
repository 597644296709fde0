/// <summary>
/// The stage list's refresh requests: a request made while a refresh step is armed waits and is taken once the
/// step is over, so none is dropped; requests that wait together run as one, the last one's kind winning.
/// </summary>
public sealed class StageDataRefreshRequest
{
    private bool _hasPending;
    private bool _pendingIsTopSelect;

    /// <summary>Whether a request waits.</summary>
    public bool HasPending => _hasPending;

    /// <summary>Keeps a request (from <see cref="UIEntranceStageDataInitCommand"/> or a tab).</summary>
    public void Add(bool isTopSelect)
    {
        _hasPending = true;
        _pendingIsTopSelect = isTopSelect;
    }

    /// <summary>Takes the waiting request when the caller has no step armed; false when none waits or a step is armed.</summary>
    public bool TryTake(bool isStepArmed, out bool isTopSelect)
    {
        isTopSelect = _pendingIsTopSelect;
        if (isStepArmed || !_hasPending) return false;
        _hasPending = false;
        return true;
    }
}
