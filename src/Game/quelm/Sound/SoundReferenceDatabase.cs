using Engine;
using Engine.Audio;

namespace quelm.Sound;

/// <summary>
/// A sound bank: the same sounds listed three times in parallel (ids, paths, clip references). The bank held by the
/// sound manager also keeps the lookup ("control data"): its own sounds plus those of every bank merged into it,
/// sorted by id, so an id is found by binary search and a path by a linear scan.
/// </summary>
public sealed class SoundReferenceDatabase
{
    private SoundId[] m_Ids;
    private SoundPath[] m_Paths;
    private SoundReference[] m_References;

    private SoundId[] _controlIds = Array.Empty<SoundId>();
    private SoundPath[] _controlPaths = Array.Empty<SoundPath>();
    private SoundReference[] _controlReferences = Array.Empty<SoundReference>();

    /// <summary>An empty bank.</summary>
    public SoundReferenceDatabase(string name = "bank")
        : this(name, Array.Empty<SoundId>(), Array.Empty<SoundPath>(), Array.Empty<SoundReference>())
    {
    }

    /// <summary>
    /// A bank over authored lists of one length. The lists are put in id order here, whatever order they were
    /// stored in, so the bank's own lookup finds every id by binary search.
    /// </summary>
    public SoundReferenceDatabase(string name, SoundId[] ids, SoundPath[] paths, SoundReference[] references)
    {
        ArgumentNullException.ThrowIfNull(ids);
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(references);
        if (ids.Length != paths.Length || ids.Length != references.Length)
            throw new ArgumentException($"Bank '{name}' lists {ids.Length} ids, {paths.Length} paths and {references.Length} references");
        Name = name;
        m_Ids = (SoundId[])ids.Clone();
        m_Paths = (SoundPath[])paths.Clone();
        m_References = (SoundReference[])references.Clone();
        SortByIdStable(m_Ids, m_Paths, m_References, m_Ids.Length);
    }

    public string Name { get; }

    /// <summary>The bank's own sounds, in id order.</summary>
    public IReadOnlyList<SoundId> Ids => m_Ids;

    public IReadOnlyList<SoundPath> Paths => m_Paths;

    public IReadOnlyList<SoundReference> References => m_References;

    /// <summary>Entries of the lookup.</summary>
    public int ControlCount => _controlIds.Length;

    public IReadOnlyList<SoundId> ControlIds => _controlIds;

    public IReadOnlyList<SoundPath> ControlPaths => _controlPaths;

    public IReadOnlyList<SoundReference> ControlReferences => _controlReferences;

    /// <summary>Resets the lookup to this bank's own sounds.</summary>
    public void InitControlData()
    {
        int n = m_Ids.Length;
        _controlIds = new SoundId[n];
        _controlPaths = new SoundPath[n];
        _controlReferences = new SoundReference[n];
        Array.Copy(m_Ids, _controlIds, n);
        Array.Copy(m_Paths, _controlPaths, n);
        Array.Copy(m_References, _controlReferences, n);
    }

    /// <summary>
    /// Merges another bank's sounds into the lookup and sorts it by id. A sound whose id the lookup already holds is
    /// not added again, so merging the same bank twice leaves one copy of each of its sounds.
    /// </summary>
    public void AddControlData(SoundReferenceDatabase datas)
    {
        ArgumentNullException.ThrowIfNull(datas);
        int have = _controlIds.Length;
        int capacity = have + datas.m_Ids.Length;
        var ids = new SoundId[capacity];
        var paths = new SoundPath[capacity];
        var refs = new SoundReference[capacity];
        Array.Copy(_controlIds, ids, have);
        Array.Copy(_controlPaths, paths, have);
        Array.Copy(_controlReferences, refs, have);
        var known = new HashSet<SoundId>(_controlIds);
        int n = have;
        for (int i = 0; i < datas.m_Ids.Length; i++)
        {
            if (!known.Add(datas.m_Ids[i])) continue;
            ids[n] = datas.m_Ids[i];
            paths[n] = datas.m_Paths[i];
            refs[n] = datas.m_References[i];
            n++;
        }
        SortByIdStable(ids, paths, refs, n);
        if (n != capacity)
        {
            Array.Resize(ref ids, n);
            Array.Resize(ref paths, n);
            Array.Resize(ref refs, n);
        }
        _controlIds = ids;
        _controlPaths = paths;
        _controlReferences = refs;
    }

    /// <summary>The clip of an id, or null (after a silent error log) when the lookup does not hold it.</summary>
    public SoundReference? GetReference(SoundId id)
    {
        int lo = 0, hi = _controlIds.Length - 1;
        while (lo <= hi)
        {
            int mid = lo + ((hi - lo) >> 1);
            int cmp = _controlIds[mid].CompareTo(id);
            if (cmp == 0) return _controlReferences[mid];
            if (cmp < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        Debug.LogError("指定されたIdのサウンドが見つかりませんでした。");
        return null;
    }

    /// <summary>The clip of the first lookup entry whose path matches, or null.</summary>
    public SoundReference? GetReference(SoundPath path)
    {
        for (int i = 0; i < _controlPaths.Length; i++)
            if (_controlPaths[i].Check(path)) return _controlReferences[i];
        return null;
    }

    /// <summary>Whether every clip of this bank's own list has its audio data loaded (true for an empty bank).</summary>
    public bool IsLoadedClip()
    {
        foreach (var r in m_References)
            if (r.Clip is null || r.Clip.LoadState != AudioDataLoadState.Loaded) return false;
        return true;
    }

    /// <summary>Starts loading every clip of this bank's own list that is not loaded (on the thread pool).</summary>
    public void LoadClip()
    {
        foreach (var r in m_References)
            if (r.Clip is { LoadState: AudioDataLoadState.Unloaded or AudioDataLoadState.Failed } clip) clip.LoadAudioData();
    }

    /// <summary>Drops the audio data of every clip of this bank's own list; the clip assets stay.</summary>
    public void UnloadClip()
    {
        foreach (var r in m_References) r.Clip?.UnloadAudioData();
    }

    private static void SortByIdStable(SoundId[] ids, SoundPath[] paths, SoundReference[] refs, int count)
    {
        bool sorted = true;
        for (int i = 1; i < count && sorted; i++) sorted = ids[i - 1].CompareTo(ids[i]) <= 0;
        if (sorted) return;
        var order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        var keys = ids.AsSpan(0, count).ToArray();
        // Stable: equal ids keep their relative order.
        Array.Sort(order, (x, y) =>
        {
            int c = keys[x].CompareTo(keys[y]);
            return c != 0 ? c : x.CompareTo(y);
        });
        var p = paths.AsSpan(0, count).ToArray();
        var r = refs.AsSpan(0, count).ToArray();
        for (int i = 0; i < count; i++)
        {
            ids[i] = keys[order[i]];
            paths[i] = p[order[i]];
            refs[i] = r[order[i]];
        }
    }

    public override string ToString() => $"SoundReferenceDatabase({Name}, {m_Ids.Length} sounds)";
}
