using Engine;
using Engine.Input;
using Engine.XR;
using Game.Authoring;
using Game.Authoring.Entrance;
using Game.Authoring.Hud;
using Game.Authoring.Player;
using Game.Tutorial;
using Module;
using quelm.SaveDatas;
using static quelm.SaveDatas.SaveDataUtility;

namespace Game.Tests.Player;

/// <summary>
/// The desktop rig stands at the saved height: a height loaded from the settings file, or changed later, puts the
/// head at the eyes that the height measure reads back as that height, so that standing is never a duck and the duck
/// key always is. Headless: the shipped master data, the real save files, the player rig under the desktop driver.
/// </summary>
public sealed class StandingHeightTests : IDisposable
{
    private readonly SaveDataScope _scope = new(MasterDataAuthoring.Shipped);
    private readonly FakeInputBackend _keys = new();
    private readonly HeadController _head;

    public StandingHeightTests()
    {
        _keys.MousePosition = _keys.ViewSize / 2f;
        InputSystem.Install(_scope.Context, _keys);
        XRRig.Install(_scope.Context).Driver = new DesktopPoseDriver();
        new GameObject("Managers").AddComponent<CommandManager>();
        new GameObject("SaveDataManager").AddComponent<SaveDataManager>().InitializeBeforeAwake();
        _head = PlayerRigFixture.InstantiateRig().headController!;
    }

    public void Dispose() => _scope.Dispose();

    private void Run(double seconds) => _scope.Host.Run((int)Math.Round(seconds * 90));

    private bool Ducked => TutorialUtility.IsPracticeDone(TutorialUtility.Practice.Duck, 0, _head.Transform.Position, SystemSaveData.UserHeight, false, false);

    private void Boot(float savedHeight)
    {
        SystemSaveData.UserHeight = savedHeight;
        Assert.Equal(SAVE_RESULT.SUCCEEDED, SaveDataScope.SaveAndWait(SystemSaveData.Save));
        SystemSaveData.ResetStoreForTests();
        SaveDataManager.Initialize();
        for (int i = 0; i < 2000 && !SaveDataManager.Initialized; i++) _scope.Host.Frame();
        Assert.True(SaveDataManager.Initialized, "the save files never loaded");
        Assert.Equal(savedHeight, SystemSaveData.UserHeight);
        Run(0.5);
    }

    private void AssertStandsAndDucks(float height)
    {
        Assert.False(Ducked, $"standing at {height} cm counts as a duck: head at {_head.Transform.Position.Y:0.000} m");
        _keys.SetKey(Key.Space, true);
        Run(0.5);
        Assert.True(Ducked, $"the duck key at {height} cm is no duck: head at {_head.Transform.Position.Y:0.000} m");
        _keys.SetKey(Key.Space, false);
        Run(0.5);
        Assert.False(Ducked, $"standing up again at {height} cm still counts as a duck");
        // The measure reads the head back as the saved height (not a hair less, which the slider shows a centimetre
        // short), so that measuring again changes nothing.
        Assert.Equal(height, OptionUtility.GetAutoSettingUserHeight());
    }

    [Theory]
    [InlineData(120f)]
    [InlineData(170f)]
    [InlineData(176f)]
    [InlineData(190f)]
    [InlineData(210f)]
    public void A_saved_height_stands_the_head_where_standing_is_no_duck_and_the_duck_key_is(float height)
    {
        Boot(height);
        AssertStandsAndDucks(height);
    }

    [Theory]
    [InlineData(170f, 210f)]
    [InlineData(210f, 120f)]
    public void A_height_changed_after_the_load_moves_the_standing_head(float loaded, float changed)
    {
        Boot(loaded);
        SystemSaveData.UserHeight = changed;
        Run(0.5);
        AssertStandsAndDucks(changed);
    }

    [Theory]
    [InlineData(120f)]
    [InlineData(170f)]
    [InlineData(210f)]
    public void The_hub_and_the_pause_and_result_panels_stand_where_the_eyes_of_the_height_see_them(float height)
    {
        Boot(height);
        var hud = InGameHudTemplate.RunTemplate.Instantiate();
        var hub = EntranceUiTemplate.Template.Instantiate();
        Run(0.2);
        (Transform View, float Built)[] views =
        [
            (hud.Transform.Find("PauseRoot")!, InGameHudTemplate.PausePosition.Y),
            (hud.Transform.Find("ResultRoot")!, InGameHudTemplate.ResultPosition.Y),
            (hub.Transform.Find("MainGroup/StageSelectCanvas")!, EntranceLayout.StageSelectPosition.Y),
            (hub.Transform.Find("PopupGroup")!, EntranceLayout.PopupPosition.Y),
        ];
        float eyes = _head.Transform.Position.Y;
        foreach (var (view, built) in views)
            Assert.True(MathF.Abs(view.Position.Y - eyes - (built - EyeLevel.BuiltEyeHeight)) < 0.001f,
                $"{view.GameObject.Name} at {view.Position.Y:0.000} m, the eyes at {eyes:0.000} m");
        // A duck moves the eyes, not the panels.
        _keys.SetKey(Key.Space, true);
        Run(0.5);
        foreach (var (view, built) in views)
            Assert.Equal(eyes + built - EyeLevel.BuiltEyeHeight, view.Position.Y, 0.001f);
    }

    [Fact]
    public void The_default_height_keeps_the_eyes_at_one_and_a_half_metres()
    {
        Boot(_scope.Loader.GetTable<SystemDataTable>()!.List[1].user_height);
        Assert.Equal(1.5f, _head.Transform.Position.Y, 0.001f);
    }

    [Fact]
    public void Page_up_raises_the_standing_head_until_the_saved_height_changes_again()
    {
        // A height whose eyes are no whole centimetre: the step goes from where the head stands.
        Boot(171f);
        float standing = _head.Transform.Position.Y;
        _keys.SetKey(Key.PageUp, true);
        Run(0.1);
        _keys.SetKey(Key.PageUp, false);
        Run(0.5);
        Assert.Equal(standing + DesktopPoseDriver.HeightStep, _head.Transform.Position.Y, 0.0005f);
        // The measure takes the taller head; storing it leaves the head where it stands.
        SystemSaveData.UserHeight = OptionUtility.GetAutoSettingUserHeight();
        Run(0.5);
        Assert.Equal(standing + DesktopPoseDriver.HeightStep, _head.Transform.Position.Y, 0.0005f);
        SystemSaveData.UserHeight = 171f;
        Run(0.5);
        Assert.Equal(standing, _head.Transform.Position.Y, 0.0005f);
    }
}
