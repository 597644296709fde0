/*
 * Plays ratings into a UIInGameEvaluateController and checks when their pop-ups appear under the
 * item root, in what order, and when they are gone. Ratings builds the controller with its view,
 * an item template and an atlas of three sprites. The tests call Play and then advance frames
 * through Host, directly or through Shown, which notes the moment each pop-up is first seen.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests;

public sealed class RatingTests : UiFixture
{
    private static readonly Template Item = new("Rating", () =>
    {
        var go = new GameObject("Rating");
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        go.AddComponent<UIInGameEvaluateItemView>().targetImage = image;
        return go;
    });

    private UIInGameEvaluateController Ratings(out Transform root)
    {
        UIInGameEvaluateController? controller = null;
        Transform? r = null;
        Build(() =>
        {
            var go = Ui("Ratings");
            r = Ui("Items", go.Transform).Transform;
            var view = go.AddComponent<UIInGameEvaluateView>();
            controller = go.AddComponent<UIInGameEvaluateController>();
            (controller.view, controller.itemTemplate, controller.itemRoot) = (view, Item, r);
            return go;
        });
        var atlas = new SpriteAtlas("hud");
        // Shown reports these sprite names, so the expected arrays in the tests rest on them.
        // There is no sprite for None.
        foreach (var name in new[] { "Bad", "Good", "Great" }) atlas.Add(name, new Sprite(new Texture2D(1, 1)) { Name = name });
        controller!.Init(atlas);
        root = r!;
        return controller;
    }

    /// <summary>Runs until every queued rating has shown; the times at which each new pop-up appeared.</summary>
    private List<(float time, string sprite)> Shown(UIInGameEvaluateController controller, Transform root, double seconds)
    {
        var shown = new List<(float, string)>();
        // Pop-ups are told apart by object, not by sprite: one that stays for many frames is
        // recorded once, and two with the same rating count as two.
        var seen = new HashSet<GameObject>();
        float start = Time.TimeSinceStart;
        // Counts frames, not time: 1.5 seconds is 135 frames, which matches the span only while a
        // host frame lasts 1/90 s.
        for (int i = 0; i < seconds * 90; i++)
        {
            Host.Frame();
            foreach (var child in root.Children)
                if (seen.Add(child.GameObject))
                    shown.Add((Time.TimeSinceStart - start, child.GameObject.GetComponent<Image>()!.Sprite!.Name));
        }
        return shown;
    }

    [Fact]
    public void Ratings_of_one_frame_show_a_quarter_second_apart_and_none_is_skipped_without_delay()
    {
        var controller = Ratings(out var root);
        controller.Play(NoteDefine.Evaluation.Great);
        controller.Play(NoteDefine.Evaluation.None);
        controller.Play(NoteDefine.Evaluation.Good);
        controller.Play(NoteDefine.Evaluation.Bad);
        var shown = Shown(controller, root, 1.5);
        Assert.Equal(new[] { "Great", "Good", "Bad" }, shown.Select(s => s.sprite));
        // None stood between Great and Good in the queue, yet the gap is a single quarter second,
        // so it takes up no slot.
        Assert.InRange(shown[1].time - shown[0].time, 0.24f, 0.27f);
        Assert.InRange(shown[2].time - shown[1].time, 0.24f, 0.27f);
        // Each pop-up fades in and out in half a second and is then gone.
        Host.RunSeconds(0.6);
        Assert.Empty(root.Children);
        Assert.Empty(controller._itemList);
    }

    [Fact]
    public void The_first_rating_shows_at_once_and_one_after_a_quiet_spell_waits_out_the_quarter_second_left_as_the_timer_runs_only_while_queued()
    {
        var controller = Ratings(out var root);
        controller.Play(NoteDefine.Evaluation.Good);
        Host.Frame();
        Assert.Single(root.Children);
        // A full second lets the first pop-up vanish, so Shown starts on an empty root and its two
        // entries are the new ratings.
        Host.RunSeconds(1.0);
        controller.Play(NoteDefine.Evaluation.Great);
        controller.Play(NoteDefine.Evaluation.Great);
        var shown = Shown(controller, root, 0.7);
        // The first of the two still waits out the quarter second left from the earlier one.
        Assert.Equal(2, shown.Count);
        Assert.InRange(shown[0].time, 0.23f, 0.27f);
        Assert.InRange(shown[1].time - shown[0].time, 0.24f, 0.27f);
    }

    [Fact]
    public void The_pause_freezes_the_queue()
    {
        var controller = Ratings(out var root);
        controller.Play(NoteDefine.Evaluation.Good);
        controller.Play(NoteDefine.Evaluation.Good);
        Host.Frame();
        Time.TimeScale = 0f;
        Host.RunSeconds(1.0);
        Assert.Single(root.Children);
        Time.TimeScale = 1f;
        // 0.3 s covers the quarter second before the second pop-up but not the half second the
        // first one lives, so both are present.
        Host.RunSeconds(0.3);
        Assert.Equal(2, root.Children.Count);
    }
}
