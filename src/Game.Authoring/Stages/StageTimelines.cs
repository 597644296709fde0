using Engine;

namespace Game.Authoring.Stages;

/// <summary>The stage timelines by registry key, and the short timeline the stage director plays on a won result.</summary>
public static class StageTimelines
{
    /// <summary>Registry key shared by every stage's result timeline.</summary>
    public const string ResultKey = "DummyTimeline";

    /// <summary>Seconds of the result timeline: the win effect's time before the result panel.</summary>
    public const double ResultDuration = 6.0;

    private static readonly Dictionary<string, Func<TimelineAsset>> Stages = new(StringComparer.Ordinal)
    {
        ["ForestStageTimeline00"] = ForestStage.Timeline,
        ["VolcanoStageTimeline00"] = VolcanoStage.Timeline,
        ["RuinsStageTimeline00"] = RuinsStage.Timeline,
        ["GraveyardStageTimeline00"] = GraveyardStage.Timeline,
        ["UnderwaterCityTimeline00"] = UnderwaterCityStage.Timeline,
        ["SkyIslandStageTimeline00"] = SkyIslandStage.Timeline,
        ["CandylandStageTimeline00"] = CandylandStage.Timeline,
    };

    /// <summary>The registry keys of the stage timelines.</summary>
    public static IEnumerable<string> StageKeys => Stages.Keys;

    /// <summary>A fresh stage timeline for <paramref name="key"/>, or null when no stage has that key.</summary>
    public static TimelineAsset? Stage(string key) => Stages.TryGetValue(key, out var build) ? build() : null;

    /// <summary>The result timeline: the gimmick track (so it reaches the same receivers) over the win effect's time.</summary>
    public static TimelineAsset Result(string key) => StageKit.NewTimeline(key, ResultDuration).Timeline;
}
