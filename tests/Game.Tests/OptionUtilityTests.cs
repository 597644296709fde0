/*
 * Checks how saved settings reach the sound manager, the string database, the texts on screen and
 * the quality level, and how the player's height is worked out. The constructor fills a settings
 * table with a minimum, a default and a maximum row, and the expected values follow from those
 * numbers. Proxies stand in for the two services behind static SetImpl calls and record what they
 * are handed. Because those services are static, Dispose clears them again after each test.
 */
using System.Numerics;
using System.Reflection;
using Constants;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using quelm.SaveDatas;
using quelm.Sound;

namespace Game.Tests.Scenes;

/// <summary>Records the volumes the settings application hands to the sound manager.</summary>
public class SoundVolumeProbe : DispatchProxy
{
    /// <summary>
    /// Null until the matching setter is called, so reading Value in a test fails if the volume was
    /// never passed on.
    /// </summary>
    public float? Bgm, Se;

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod?.Name == nameof(ISoundManager.SetBgmVolume)) Bgm = (float)args![0]!;
        if (targetMethod?.Name == nameof(ISoundManager.SetSeVolume)) Se = (float)args![0]!;
        var type = targetMethod?.ReturnType;
        // A value type needs a boxed value to return, so a zeroed one is created; void and
        // reference types get null.
        return type is null || type == typeof(void) || !type.IsValueType ? null : Activator.CreateInstance(type);
    }
}

/// <summary>A string database that records the languages it is set to.</summary>
public class LanguageProbe : DispatchProxy
{
    /// <summary>
    /// Keeps order and repeats, so a test can tell one call from two.
    /// </summary>
    public readonly List<LocalizationUtil.Language> Set = new();

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod?.Name == nameof(IStringDatabase.SetLanguage)) Set.Add((LocalizationUtil.Language)args![0]!);
        var type = targetMethod?.ReturnType;
        return type is null || type == typeof(void) || !type.IsValueType ? null : Activator.CreateInstance(type);
    }
}

/// <summary>Counts the language refreshes it receives.</summary>
public sealed class RefreshProbe : LocalizationComponent
{
    public int Changes;
    public override void Change() => Changes++;
    public override void Clear() { }
}

/// <summary>Answers every call with a default value.</summary>
public class NullProxy : DispatchProxy
{
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        var type = targetMethod?.ReturnType;
        return type is null || type == typeof(void) || !type.IsValueType ? null : Activator.CreateInstance(type);
    }
}

public sealed class OptionUtilityTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly SystemDataTable _table = new();
    private readonly MasterDataLoader _loader;

    public OptionUtilityTests()
    {
        _host = new HeadlessHost(_ctx);
        var go = new GameObject("MasterDataLoader");
        _loader = go.AddComponent<MasterDataLoader>();
        // Row order matters more than id: index 0 is the lower bound, 1 the default and 2 the
        // upper bound.
        _table.list.Add(new SystemDataTable.Param { id = 0, user_height = 100, bgm_volume = -20, se_volume = 0 });
        _table.list.Add(new SystemDataTable.Param { id = 1, user_height = 160, bgm_volume = 0, se_volume = 5 });
        _table.list.Add(new SystemDataTable.Param { id = 2, user_height = 220, bgm_volume = 20, se_volume = 10 });
        _loader.masterDataTables.Add(_table);
        _loader.gameDefine.list.Add(new GameDefine.Param { player_height_auto_setting_correction = 1.1f });
        StringDatabase.SetImpl(DispatchProxy.Create<IStringDatabase, NullProxy>());
        // The tables and the string database are in place before the first frame runs.
        _host.Frame();
    }

    public void Dispose()
    {
        StringDatabase.SetImpl(null);
        SoundManager.SetImpl(null);
        _ctx.Dispose();
    }

    /// <summary>
    /// Music runs from -20 to 20 and effects from 0 to 10. A saved 0 gives (0 + 20) / 40 = 0.5, and
    /// the last case shows clamping: -40 becomes 0 and 30 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(-20f, 10f, 0f, 1f)]
    [InlineData(20f, 0f, 1f, 0f)]
    [InlineData(0f, 5f, 0.5f, 0.5f)]
    [InlineData(-40f, 30f, 0f, 1f)]
    public void Saved_volumes_map_between_the_minimum_and_maximum_rows(float bgm, float se, float bgmOut, float seOut)
    {
        var probe = DispatchProxy.Create<ISoundManager, SoundVolumeProbe>();
        SoundManager.SetImpl(probe);
        SystemSaveData.BgmVolume = bgm;
        SystemSaveData.SeVolume = se;
        // Without a parent there are no texts to refresh, yet the volumes must still be applied.
        OptionUtility.DoUpdateSystem(null);
        var p = (SoundVolumeProbe)(object)probe;
        Assert.Equal(bgmOut, p.Bgm!.Value, 4);
        Assert.Equal(seOut, p.Se!.Value, 4);
    }

    [Fact]
    public void The_saved_language_is_set_and_every_text_under_the_parent_is_refreshed_and_no_other()
    {
        var strings = DispatchProxy.Create<IStringDatabase, LanguageProbe>();
        StringDatabase.SetImpl(strings);
        // DoUpdateSystem also sets the volumes, so a sound manager is needed even though this test
        // does not look at it.
        SoundManager.SetImpl(DispatchProxy.Create<ISoundManager, NullProxy>());
        var parent = new GameObject("Panel");
        var shown = new GameObject("Label").AddComponent<RefreshProbe>();
        shown.Transform.SetParent(parent.Transform, false);
        var hidden = new GameObject("Hidden").AddComponent<RefreshProbe>();
        hidden.Transform.SetParent(parent.Transform, false);
        // Switched off before its first frame, so it has had no refresh of its own and the
        // expected count below is a plain 1.
        hidden.GameObject.SetActive(false);
        var elsewhere = new GameObject("Elsewhere").AddComponent<RefreshProbe>();
        _host.Frame();
        // Active texts may already have been refreshed during the frame, so the update is measured
        // against this baseline.
        int before = shown.Changes, beforeElsewhere = elsewhere.Changes;

        SystemSaveData.LanguageType = LocalizationUtil.Language.Korean;
        OptionUtility.DoUpdateSystem(parent);
        Assert.Equal([LocalizationUtil.Language.Korean], ((LanguageProbe)(object)strings).Set);
        Assert.Equal(before + 1, shown.Changes);
        Assert.Equal(1, hidden.Changes);
        Assert.Equal(beforeElsewhere, elsewhere.Changes);
    }

    /// <summary>
    /// Dividing by a range of 3 - 3 = 0 would give NaN, so equal bounds need an answer of their
    /// own.
    /// </summary>
    [Fact]
    public void Equal_bounds_give_volume_0() => Assert.Equal(0f, OptionUtility.InverseLerp(3f, 3f, 3f));

    /// <summary>
    /// Metres times 1.1 times 100: 1.5 gives 165, 0.5 gives 55 and is raised to 100, and 2.5 gives
    /// 275 and is lowered to 220.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 165f)]
    [InlineData(0.5f, 100f)]
    [InlineData(2.5f, 220f)]
    public void The_height_is_the_heads_height_with_the_correction_clamped_to_the_settings_range(float headY, float cm)
    {
        var head = new GameObject("Head");
        head.AddComponent<HeadController>();
        head.Transform.Position = new Vector3(0f, headY, 0f);
        _host.Frame();
        Assert.Equal(cm, OptionUtility.GetAutoSettingUserHeight(), 2);
    }

    /// <summary>
    /// The correction of 1.1 is not applied to the default, or the result would be 176.
    /// </summary>
    [Fact]
    public void Without_a_head_tracker_the_height_is_the_default_row() => Assert.Equal(160f, OptionUtility.GetAutoSettingUserHeight());

    [Fact]
    public void Only_low_and_high_change_the_quality_level()
    {
        OptionUtility.ChangeVideoQuality(VideoQualityType.High);
        Assert.Equal(QualityLevel.High, QualitySettings.Level);
        // A value outside the enum. High was set first, so a fallback to another level would be
        // noticed.
        OptionUtility.ChangeVideoQuality((VideoQualityType)7);
        Assert.Equal(QualityLevel.High, QualitySettings.Level);
        OptionUtility.ChangeVideoQuality(VideoQualityType.Low);
        Assert.Equal(QualityLevel.Low, QualitySettings.Level);
    }

    [Fact]
    public void Fewer_than_three_rows_fail_with_an_index_error()
    {
        // There is no head here, so the result would be the default row, yet the missing maximum
        // row still makes the call throw.
        _table.list.RemoveAt(2);
        Assert.Throws<ArgumentOutOfRangeException>(() => OptionUtility.GetAutoSettingUserHeight());
    }
}
