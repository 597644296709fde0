/*
 * Checks three static decisions of the title scene with tables of inputs and results: the index of
 * a hand model, when the start button opens, and which video quality is used. No scene or engine
 * is set up.
 */
using Constants;

namespace Game.Tests.Scenes;

public sealed class TitleTests
{
    /// <summary>
    /// The index is twice the model id, plus one for the right hand: right with id 4 gives 4 * 2 +
    /// 1 = 9.
    /// </summary>
    [Theory]
    [InlineData(HandData.HandType.left, 0, 0)]
    [InlineData(HandData.HandType.right, 0, 1)]
    [InlineData(HandData.HandType.left, 1, 2)]
    [InlineData(HandData.HandType.right, 1, 3)]
    [InlineData(HandData.HandType.left, 2, 4)]
    [InlineData(HandData.HandType.right, 2, 5)]
    [InlineData(HandData.HandType.right, 4, 9)]
    public void A_gauntlets_left_and_right_models_stand_side_by_side_in_the_hand_group(HandData.HandType hand, int modelId, int index) =>
        Assert.Equal(index, TitleScene.HandModelIndex(hand, modelId));

    /// <summary>
    /// Rows two to five each spoil one condition, so none of the three can be dropped unnoticed.
    /// </summary>
    [Theory]
    [InlineData(2, true, true, true)]
    [InlineData(1, true, true, false)]
    [InlineData(0, true, true, false)]
    [InlineData(2, false, true, false)]
    [InlineData(2, true, false, false)]
    [InlineData(1, false, false, false)]
    public void The_start_button_opens_only_with_both_hands_the_platform_and_the_fade_done(int hands, bool platform, bool faded, bool open) =>
        Assert.Equal(open, TitleScene.CanStart(hands, platform, faded));

    /// <summary>
    /// The headset rows save the opposite of the expected quality, which proves the saved value is
    /// ignored there.
    /// </summary>
    [Theory]
    [InlineData(TitleScene.DesktopHeadsetModel, VideoQualityType.Low, VideoQualityType.Low)]
    [InlineData(TitleScene.DesktopHeadsetModel, VideoQualityType.High, VideoQualityType.High)]
    [InlineData(TitleScene.FirstGenerationHeadsetModel, VideoQualityType.High, VideoQualityType.Low)]
    [InlineData("Quest 2", VideoQualityType.Low, VideoQualityType.High)]
    public void A_desktop_keeps_the_saved_video_quality_and_a_headset_picks_it_by_model(string model, VideoQualityType saved, VideoQualityType chosen) =>
        Assert.Equal(chosen, TitleScene.ChooseVideoQuality(model, saved));
}
