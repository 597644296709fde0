using System.Globalization;
using System.Numerics;
using Constants;
using Engine;
using Engine.UI;
using quelm.SaveDatas;

namespace Bench;

/// <summary>
/// The stage select under use, for <c>hub-bench --stage-select</c>: a data folder with the tutorial cleared (so every
/// music is listed), then in the hub a scrolling phase (the longest location's rows wheeled up and down, a notch a
/// frame) and a tab phase (the next location's tab clicked every tenth frame), each measured on its own.
/// </summary>
public sealed class StageSelectWorkload
{
    private readonly List<double> _scroll = new(4096), _tabs = new(4096);
    private long _scrollBytes, _tabBytes;
    private int _scrollFrames, _tabFrames, _phaseFrames, _direction = -1, _nextTab;
    private bool _inTabs;
    private long _frameStart, _clockStart;
    private RunnerEntrance? _runner;

    /// <summary>Writes save files with the tutorial cleared into <paramref name="folder"/>.</summary>
    public static void Seed(string folder)
    {
        using var ctx = new EngineContext();
        Game.Authoring.MasterDataAuthoring.AddLoader(new GameObject("MasterDataLoader"));
        SaveDataConfig.SavePath = folder;
        SaveData.Initialize(true);
        SystemSaveData.Initialize();
        SaveData.IsTutorialCleared = true;
        Game.Tutorial.TutorialUtility.UnlockTutorialMusics();
        SaveDataUtility.WriteFile(SaveData.Serialize(), SaveDataUtility.GetSavePath(SaveData.SaveFile));
        SaveDataUtility.WriteFile(SystemSaveData.Serialize(), SaveDataUtility.GetSavePath(SystemSaveData.SaveFile));
    }

    /// <summary>Seconds of game time the scrolling phase lasts; the tab phase follows.</summary>
    public double PhaseSeconds { get; set; } = 4;

    private double _phaseStart = -1;

    /// <summary>Runs at the frame's start: drives the list; the frame is timed from here to <see cref="AfterFrame"/>.</summary>
    public void BeforeFrame()
    {
        _runner ??= EngineObject.FindFirstObjectByType<RunnerEntrance>();
        var ui = _runner?.UIObject;
        if (ui is null) return;
        var list = ui.GetComponentInChildren<StageSelectViewController>(true);
        var tabs = ui.GetComponentInChildren<LocationListController>(true);
        if (list is null || tabs is null) return;
        if (!_inTabs && _phaseFrames == 0)
        {
            // The longest location, so that the rows have somewhere to scroll.
            int longest = tabs.ListItems.OrderByDescending(t => list.ListedMusics(t.StageType).Count).First().StageType;
            Click(tabs.ListItems.First(t => t.StageType == longest).toggle);
        }
        if (!_inTabs)
        {
            var scroll = list.content?.Transform.Parent?.GameObject.GetComponent<ScrollRect>();
            if (scroll is not null)
            {
                if (scroll.VerticalNormalizedPosition <= 0.001f) _direction = 1;
                else if (scroll.VerticalNormalizedPosition >= 0.999f) _direction = -1;
                scroll.Scroll(new Vector2(0f, _direction));
            }
        }
        else if (_phaseFrames % 10 == 0)
        {
            _nextTab = (_nextTab + 1) % tabs.ListItems.Count;
            Click(tabs.ListItems[_nextTab].toggle);
        }
        _frameStart = GC.GetAllocatedBytesForCurrentThread();
        _clockStart = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>Runs at the frame's end: books the frame's update time and allocations in its phase.</summary>
    public void AfterFrame()
    {
        if (_runner?.UIObject is null) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _frameStart;
        double updateSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(_clockStart).TotalSeconds;
        // The first frames of a phase settle the list; they are not booked.
        if (_phaseFrames >= 30)
        {
            if (_inTabs) { _tabs.Add(updateSeconds); _tabBytes += bytes; _tabFrames++; }
            else { _scroll.Add(updateSeconds); _scrollBytes += bytes; _scrollFrames++; }
        }
        double now = EngineContext.Current.Time.UnscaledTime;
        if (_phaseStart < 0) _phaseStart = now;
        _phaseFrames++;
        if (!_inTabs && now - _phaseStart >= PhaseSeconds)
        {
            _inTabs = true;
            _phaseFrames = 0;
        }
    }

    private static void Click(Toggle? toggle)
    {
        if (toggle is not null && toggle.Interactable) toggle.OnPointerClick(new PointerEventData(0));
    }

    public string Report()
    {
        static double P(List<double> l, double p)
        {
            if (l.Count == 0) return 0;
            var s = l.Order().ToList();
            return s[Math.Clamp((int)Math.Ceiling(p / 100 * s.Count) - 1, 0, s.Count - 1)] * 1000;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"stage select: scrolling {_scrollFrames} frames, update p50 {P(_scroll, 50):F3} ms, p99 {P(_scroll, 99):F3} ms, {_scrollBytes / Math.Max(1, _scrollFrames)} bytes per frame; "
            + $"switching tabs every 10th frame {_tabFrames} frames, update p50 {P(_tabs, 50):F3} ms, p99 {P(_tabs, 99):F3} ms, {_tabBytes / Math.Max(1, _tabFrames)} bytes per frame");
    }
}
