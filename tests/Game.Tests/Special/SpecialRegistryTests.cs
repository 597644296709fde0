/*
 * Checks that, once the authored content is registered with the engine context, the asset registry
 * hands out the right template for a group and index. Each test goes through Load, which requests
 * the asset, steps the headless host until it has arrived and makes an object from it. The tests
 * then look at values on the object's components that tell one entry from another.
 */
using Engine;
using Engine.Hosting;
using static AssetLoadManager;

namespace Game.Tests.Special;

/// <summary>The registry hands out the authored counter-attacks and glove effect sets, not the stand-ins.</summary>
public sealed class SpecialRegistryTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly AssetLoadManager _registry;

    public SpecialRegistryTests()
    {
        _host = new HeadlessHost(_ctx);
        Game.Authoring.Authoring.Register(_ctx);
        _registry = new GameObject("AssetLoadManager").AddComponent<AssetLoadManager>();
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// The load finishes over later host frames, so the template can be fetched only after IsLoaded
    /// turns true. The first assertion stops the test early when the registry refuses the request
    /// itself.
    /// </summary>
    private GameObject Load(GroupType group, int index)
    {
        Assert.True(_registry.Load<Template>(group, index));
        Assert.True(AssetPump.Until(_host, () => _registry.IsLoaded(group, index)));
        return _registry.GetRes<Template>(group, index)!.Instantiate();
    }

    [Theory]
    [InlineData(0, SpecialType.PunchRush)]
    [InlineData(1, SpecialType.Squat)]
    [InlineData(2, SpecialType.Rolling)]
    public void Counter_attack_by_its_type_index(int index, SpecialType type)
    {
        var controller = Load(GroupType.Special, index).GetComponent<SpecialControllerBase>();
        Assert.NotNull(controller);
        Assert.Equal(type, controller!.specialType);
        Assert.All(controller.timelineAssetList, t => Assert.NotEmpty(t!.Tracks));
    }

    /// <summary>
    /// Pairs each of the three element groups with each gauntlet's position in the authored array,
    /// because that position is also the index within the group. A gauntlet added to the array gets
    /// its three rows without a change here.
    /// </summary>
    public static TheoryData<GroupType, int> GloveSlots()
    {
        var slots = new TheoryData<GroupType, int>();
        foreach (var group in new[] { GroupType.SpecialPunchFire, GroupType.SpecialPunchThunder, GroupType.SpecialPunchWind })
            for (int gauntlet = 0; gauntlet < Game.Authoring.Special.SpecialTemplates.Gauntlets.Length; gauntlet++)
                slots.Add(group, gauntlet);
        return slots;
    }

    [Theory]
    [MemberData(nameof(GloveSlots))]
    public void Glove_effect_set_by_element_and_gauntlet(GroupType group, int gauntlet)
    {
        var set = Load(group, gauntlet).GetComponent<PunchEffectController>();
        Assert.NotNull(set);
        Assert.Equal(1, set!.EffectMax);
        Assert.False(set.isAwakeRendererActive);
    }
}
