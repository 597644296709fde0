/*
 * Plays the in-game countdown and checks what it shows, its length and its end. Play counts down
 * to 0, one number per real second, and then calls the registered runner. The frame loop stops on
 * that call, and the elapsed time is read from the frame count at 90 frames a second.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using quelm.Sound;

namespace Game.Tests;

public sealed class CountdownTests : UiFixture
{
    [Theory]
    [InlineData(0, 1.0)]
    [InlineData(3, 4.0)]
    public void Countdown_shows_each_number_for_a_real_second_then_reports(int count, double seconds)
    {
        var sprites = Enumerable.Range(0, 4).Select(i => new Sprite(new Texture2D(1, 1)) { Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture) }).ToArray();
        UIInGameCountDownController? controller = null;
        Image? image = null;
        Build(() =>
        {
            var root = Ui("CountDown");
            image = Ui("Image", root.Transform).AddComponent<Image>();
            var view = root.AddComponent<UIInGameCountDownView>();
            (view.image, view.sprites) = (image, sprites);
            controller = root.AddComponent<UIInGameCountDownController>();
            controller.view = view;
            return root;
        });
        Assert.False(image!.GameObject.ActiveSelf);
        var probe = Runner(typeof(UIInGameCountDownCommand));
        Time.TimeScale = 0f; // it runs on real time, through the pause
        controller!.Play(count);
        Assert.Equal(new[] { SoundDatabase.SE_Common_Voice_start }, Sounds.Played);
        var shown = new List<string>();
        int frames = 0;
        // The limit of 1000 frames, about 11 s, ends the loop if the report never comes.
        while (probe.Calls.Count == 0 && frames < 1000)
        {
            Host.Frame();
            frames++;
            if (shown.Count == 0 || shown[^1] != image.Sprite!.Name) shown.Add(image.Sprite!.Name);
        }
        Time.TimeScale = 1f;
        Assert.Equal(new[] { "CountDown" }, probe.Calls);
        // Zero is shown for a second too, so a count of 3 takes 4 s; 0.05 s allows about four
        // extra frames.
        Assert.InRange(frames / 90.0, seconds, seconds + 0.05);
        Assert.Equal(Enumerable.Range(0, count + 1).Reverse().Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), shown);
        Assert.True(image.GameObject.ActiveSelf);
        Assert.Equal("0", image.Sprite!.Name);
    }
}
