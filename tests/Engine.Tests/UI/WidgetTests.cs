/*
 * Checks the engine's widgets as a user meets them: a test builds a canvas and widgets in code,
 * drives them with the simulated pointer or through their properties, then compares state, colours
 * and geometry with values worked out by hand. The inherited helpers supply the canvas, the
 * pointer and the frame stepping. PointAt, Press and Release run one frame apiece, so a Click is
 * three frames, while property changes are often checked with no frame between. Coordinates are
 * canvas units with (0, 0) at the canvas centre. xUnit creates a new instance for each test case,
 * so the engine context and the pointer start fresh.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class WidgetTests : UiFixture
{
    /// <summary>
    /// Builds an 80 by 80 image that carries the toggle, with a 60 by 60 check mark as its Graphic.
    /// The start state goes in before the group is assigned, so setting up one toggle does not
    /// switch its neighbours; swapping these two steps would let a toggle built as on turn off an
    /// earlier one.
    /// </summary>
    private static Toggle MakeToggle(Component parent, string name, float x, ToggleGroup? group, bool on)
    {
        var img = MakeImage(parent, name, x, 0, 80, 80);
        var check = MakeImage(img, name + "Check", 0, 0, 60, 60);
        var t = img.GameObject.AddComponent<Toggle>();
        t.Graphic = check;
        t.SetIsOnWithoutNotify(on);
        t.Group = group;
        return t;
    }

    /// <summary>
    /// Three toggles stand 200 units apart, and A starts on. The listeners are added after the
    /// toggles are built, so the log holds changes from the clicks and none from the setup.
    /// </summary>
    [Fact]
    public void Toggle_group_keeps_one_on_and_notifies_both_sides()
    {
        var c = MakeCanvas("C");
        var group = c.GameObject.AddComponent<ToggleGroup>();
        var a = MakeToggle(c, "A", -200, group, true);
        var b = MakeToggle(c, "B", 0, group, false);
        var d = MakeToggle(c, "D", 200, group, false);
        var log = new List<string>();
        foreach (var t in new[] { a, b, d }) { var n = t.Name; t.OnValueChanged.AddListener(v => log.Add($"{n}={v}")); }

        // B covers x from -40 to 40, so this click lands on B alone. The group switches A off
        // before B reports itself on, and the log comparison fixes that order.
        Click(0, 0);
        Assert.Equal(new[] { false, true, false }, new[] { a.IsOn, b.IsOn, d.IsOn });
        Assert.Equal(new[] { "A=False", "B=True" }, log);
        // The check mark is shown and hidden through its canvas alpha, 1 for on and 0 for off, and
        // has reached its end value by the time the click's frames are over.
        Assert.Equal(0f, a.Graphic!.CanvasAlpha);
        Assert.Equal(1f, b.Graphic!.CanvasAlpha);

        // Clicking the one that is on cannot switch the group empty.
        log.Clear();
        Click(0, 0);
        Assert.True(b.IsOn);
        Assert.Empty(log);

        // Without notify: no callbacks, but the group still switches the others off.
        d.SetIsOnWithoutNotify(true);
        Assert.Empty(log);
        Assert.Equal(new[] { false, false, true }, new[] { a.IsOn, b.IsOn, d.IsOn });

        // With switching off allowed, a click on D, which is on by now, leaves the group with
        // nothing on. D's own change is the sole event, because no other toggle takes over.
        group.AllowSwitchOff = true;
        Click(200, 0);
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(new[] { "D=False" }, log);
    }

    /// <summary>
    /// Both toggles join switched off, and the group corrects this when the first frame runs. The
    /// toggles must exist before that frame; A wins because it was added first.
    /// </summary>
    [Fact]
    public void Group_start_turns_the_first_toggle_on_when_none_may_be_off()
    {
        var c = MakeCanvas("C");
        var group = c.GameObject.AddComponent<ToggleGroup>();
        var a = MakeToggle(c, "A", -200, group, false);
        var b = MakeToggle(c, "B", 0, group, false);
        Host.Frame();
        Assert.True(a.IsOn);
        Assert.False(b.IsOn);
    }

    /// <summary>
    /// The rounding and range are set before the value, so the value meets the final rules in one
    /// assignment. With whole numbers 3.26 becomes 3 and 3.5 becomes 4, while 12 is cut to the
    /// maximum 10 and -3 is raised to the minimum 5. The last argument of Assert.Equal is the
    /// number of decimals compared.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 10f, 3.26f, 3.26f)]
    [InlineData(true, 0f, 10f, 3.26f, 3f)]
    [InlineData(true, 0f, 10f, 3.5f, 4f)]
    [InlineData(true, 0f, 10f, 2.5f, 2f)]   // halves round to even
    [InlineData(true, 0f, 10f, 12f, 10f)]
    [InlineData(false, 5f, 10f, -3f, 5f)]
    public void Slider_clamps_and_rounds_whole_numbers(bool whole, float min, float max, float set, float expected)
    {
        var c = MakeCanvas("C");
        var s = Child(c, "S", 0, 0, 400, 40).AddComponent<Slider>();
        s.WholeNumbers = whole;
        s.MaxValue = max;
        s.MinValue = min;
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    /// <summary>
    /// The list of seen values is the proof: 50.2 is stored as 50 and reported, the silent 70
    /// leaves no entry, and lowering the maximum to 60 pulls 70 down and reports 60.
    /// </summary>
    [Fact]
    public void Slider_events_fire_on_change_only_and_range_changes_reclamp()
    {
        var c = MakeCanvas("C");
        var s = Child(c, "S", 0, 0, 400, 40).AddComponent<Slider>();
        s.MaxValue = 100; s.WholeNumbers = true;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = 50.2f;
        s.Value = 49.8f;          // rounds to the same 50: no event
        s.SetValueWithoutNotify(70);
        s.MaxValue = 60;          // re-clamps with an event
        Assert.Equal(new[] { 50f, 60f }, seen);
        Assert.Equal(1f, s.NormalizedValue, 4);
        // The value 60 still fits the range 40 to 60. Setting 45 then gives (45 - 40) / (60 - 40)
        // = 0.25, which shows that the normalised value is measured from the minimum and not from
        // zero.
        s.MinValue = 40;
        s.Value = 45;
        Assert.Equal(0.25f, s.NormalizedValue, 4);
    }

    /// <summary>
    /// The slider is 400 wide and centred, so it runs from x = -200 to 200. A pointer at -100 is
    /// (-100 + 200) / 400 = 0.25 along, or 2.5 of 10.
    /// </summary>
    [Fact]
    public void Slider_follows_the_pointer_press_and_drag_and_moves_fill_and_handle()
    {
        var c = MakeCanvas("C");
        var go = Child(c, "S", 0, 0, 400, 40);
        go.AddComponent<Image>();
        var s = go.AddComponent<Slider>();
        var area = Child(go.GetComponent<RectTransform>()!, "Fill Area", 0, 0, 400, 40).GetComponent<RectTransform>()!;
        var fill = Child(area, "Fill", 0, 0, 0, 0).GetComponent<RectTransform>()!;
        // The fill starts with no width, since both its anchors have x = 0. The 0.8 found at the
        // end must therefore come from the slider moving the right anchor to 8 / 10.
        fill.SetAnchorsAndPivot(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f, 0.5f));
        s.FillRect = fill;
        s.MaxValue = 10; s.WholeNumbers = true;

        PointAt(-100, 0); Press();        // a quarter along
        Assert.Equal(2f, s.Value);         // 2.5 rounds to even
        // PointAt changes the ray and leaves the button down, so this frame counts as a drag and
        // not as a new press.
        PointAt(100, 0);                   // drag to three quarters
        Assert.Equal(8f, s.Value);         // 7.5 → 8
        Release();
        Assert.Equal(0.8f, fill.AnchorMax.X, 4);
    }

    /// <summary>
    /// The view is 200 high and the content 1000, which leaves 800 units of travel. The normalised
    /// position is 1 at the top and 0 at the bottom, so the content's y is (1 - position) * 800.
    /// </summary>
    [Fact]
    public void Scroll_rect_clamps_at_both_ends_and_keeps_scrollbar_in_step()
    {
        var c = MakeCanvas("C");
        var view = Child(c, "View", 0, 0, 400, 200);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = Child(view.GetComponent<RectTransform>()!, "Content").GetComponent<RectTransform>()!;
        // Anchors and pivot sit on the view's top edge, so y = 0 puts the content's top at the
        // view's top, and a larger y shifts the content up to show what lies lower.
        content.SetAnchorsAndPivot(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        content.SizeDelta = new Vector2(0, 1000);
        content.AnchoredPosition = Vector2.Zero;
        var bar = Child(c, "Bar", 250, 0, 20, 200).AddComponent<Scrollbar>();
        scroll.Content = content;
        scroll.VerticalScrollbar = bar;

        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        // The bar's handle takes the visible share of the content: 200 / 1000 = 0.2.
        Assert.Equal(0.2f, bar.Size, 4);
        Assert.Equal(1f, bar.Value, 4);

        scroll.Scroll(new Vector2(0, 5));          // up past the top: clamped
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        scroll.Scroll(new Vector2(0, -100));       // far down: clamped at the bottom
        Assert.Equal(800f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(0f, bar.Value, 4);

        bar.Value = 0.5f;                           // the bar drives the content
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);
        // Setting the scroll position must also move the bar, just as the bar moved the content
        // before: (1 - 0.25) * 800 = 600.
        scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(600f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, bar.Value, 4);

        // Content smaller than the view stays at its top (pivot side), whatever is asked.
        content.SizeDelta = new Vector2(0, 100);
        scroll.Scroll(new Vector2(0, -3));
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// A scroll of 100 moves the content by 2000, or 20 units per unit of scroll, far beyond the
    /// 800 units a clamped view of these sizes could travel. The start position is read first, so
    /// the check does not depend on where the content was placed.
    /// </summary>
    [Fact]
    public void Unrestricted_scroll_rect_moves_freely()
    {
        var c = MakeCanvas("C");
        var view = Child(c, "View", 0, 0, 400, 200);
        var scroll = view.AddComponent<ScrollRect>();
        var content = Child(view.GetComponent<RectTransform>()!, "Content", 0, 0, 400, 1000).GetComponent<RectTransform>()!;
        scroll.Content = content;
        scroll.MovementType = MovementType.Unrestricted;
        var before = content.AnchoredPosition.Y;
        scroll.Scroll(new Vector2(0, 100));
        Assert.Equal(before - 2000f, content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Walks one button through its states and records state and tint together after each step. The
    /// fade time is zero, so the tint is at its target in the same frame as the state change.
    /// </summary>
    [Fact]
    public void Selectable_passes_through_normal_highlighted_pressed_selected_and_disabled()
    {
        var c = MakeCanvas("C");
        var b = MakeButton(c, "B");
        var colors = ColorBlock.Default;
        colors.FadeDuration = 0;
        colors.NormalColor = Color.White; colors.HighlightedColor = Color.Yellow; colors.PressedColor = Color.Red;
        colors.SelectedColor = Color.Green; colors.DisabledColor = Color.Gray;
        b.Colors = colors;
        var img = b.GetComponent<Image>()!;
        var seen = new List<(SelectionState, Color)>();
        void Note() => seen.Add((b.CurrentSelectionState, img.TintColor));

        PointAt(900, 900); Note();
        PointAt(0, 0); Note();
        Press(); Note();
        Release(); Note();                     // released over it: selected (selection wins over hover)
        // The point (500, 500) lies above the canvas, whose half height is 300. Moving the pointer
        // away without a press keeps the selection; the click that follows drops it.
        PointAt(500, 500); Note();
        Click(500, 500); Note();                // pressing empty space deselects
        PointAt(0, 0); Note();
        // The group sits on the canvas, so the button is disabled through its ancestor. The
        // pointer still rests on the button, hence Disabled has to win over Highlighted.
        c.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        Host.Frame(); Note();

        Assert.Equal(new[]
        {
            (SelectionState.Normal, Color.White), (SelectionState.Highlighted, Color.Yellow), (SelectionState.Pressed, Color.Red),
            (SelectionState.Selected, Color.Green), (SelectionState.Selected, Color.Green), (SelectionState.Normal, Color.White),
            (SelectionState.Highlighted, Color.Yellow), (SelectionState.Disabled, Color.Gray),
        }, seen);
    }

    /// <summary>
    /// The state sprite is laid over the image's own sprite and does not overwrite it. That is why
    /// a sprite assigned during a press stays hidden until the button is back to normal.
    /// </summary>
    [Fact]
    public void Sprite_swap_shows_state_sprites_over_the_image_sprite_and_fades_tints_over_time()
    {
        var tex = new Texture2D(4, 4);
        Sprite Sp(string n) => new(tex) { Name = n };
        var c = MakeCanvas("C");
        var b = MakeButton(c, "B");
        var img = b.GetComponent<Image>()!;
        img.Sprite = Sp("normal");
        b.Transition = Transition.SpriteSwap;
        b.SpriteState = new SpriteState { HighlightedSprite = Sp("hi"), PressedSprite = Sp("down"), SelectedSprite = Sp("sel"), DisabledSprite = Sp("off") };

        PointAt(0, 0);
        Assert.Equal("hi", img.ActiveSprite!.Name);
        Press();
        Assert.Equal("down", img.ActiveSprite!.Name);
        img.Sprite = Sp("relocalised");          // replaced while pressed: the state sprite still shows
        Assert.Equal("down", img.ActiveSprite!.Name);
        Release();
        Assert.Equal("sel", img.ActiveSprite!.Name);
        b.Interactable = false;
        Assert.Equal("off", img.ActiveSprite!.Name);
        b.Interactable = true;
        Click(900, 900);                          // deselect, pointer away
        Assert.Equal("relocalised", img.ActiveSprite!.Name);

        // Colour tint with a fade reaches the target after the fade time (unscaled).
        b.Transition = Transition.ColorTint;
        var cb = ColorBlock.Default; cb.HighlightedColor = Color.Red; cb.FadeDuration = 0.1f;
        b.Colors = cb;
        PointAt(0, 0);
        Assert.NotEqual(Color.Red, img.TintColor);
        // One frame has passed since the pointer arrived, too little for the 0.1 s fade. Twelve
        // more must cover the rest, so the count depends on the host's default frame step.
        Host.Run(12);
        Assert.Equal(Color.Red, img.TintColor);
    }

    /// <summary>
    /// No frame runs in this test, so assigning SpriteState must itself refresh the shown sprite,
    /// both for the first set and for a replacement while the button stays disabled.
    /// </summary>
    [Fact]
    public void State_sprites_given_later_show_at_once_in_the_current_state()
    {
        // A localised button receives its sprites after it was locked: it must look locked, and unlocked after.
        var tex = new Texture2D(4, 4);
        Sprite Sp(string n) => new(tex) { Name = n };
        var c = MakeCanvas("C");
        var b = MakeButton(c, "B");
        var img = b.GetComponent<Image>()!;
        b.Transition = Transition.SpriteSwap;
        b.Interactable = false;
        img.Sprite = Sp("normal");
        b.SpriteState = new SpriteState { DisabledSprite = Sp("off") };
        Assert.Equal("off", img.ActiveSprite!.Name);
        b.SpriteState = new SpriteState { DisabledSprite = Sp("off2") };
        Assert.Equal("off2", img.ActiveSprite!.Name);
        b.Interactable = true;
        Assert.Equal("normal", img.ActiveSprite!.Name);
    }

    /// <summary>
    /// The bounds are left, bottom, right and top as fractions of the image. An amount of 0.25
    /// spans 0 to 0.25 from the left, but 1 - 0.25 = 0.75 to 1 from the right. Before the type is
    /// Filled, the whole image counts.
    /// </summary>
    [Fact]
    public void Filled_image_bounds_follow_method_origin_and_amount()
    {
        var c = MakeCanvas("C");
        var img = MakeImage(c, "Gauge");
        Assert.Equal((0f, 0f, 1f, 1f), img.FillBounds());
        img.Type = ImageType.Filled;
        img.FillAmount = 0.25f;
        Assert.Equal((0f, 0f, 0.25f, 1f), img.FillBounds());
        img.FillOrigin = FillOrigin.Right;
        Assert.Equal((0.75f, 0f, 1f, 1f), img.FillBounds());
        img.FillMethod = FillMethod.Vertical;
        img.FillOrigin = FillOrigin.Bottom;
        Assert.Equal((0f, 0f, 1f, 0.25f), img.FillBounds());
        // An amount above 1 is stored as 1. Zero is a legal amount, but it leaves nothing to draw,
        // so the image reports itself as not visible.
        img.FillAmount = 3f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = 0f;
        Assert.False(img.IsVisible);
    }

    /// <summary>
    /// The two groups and the image's own alpha multiply: 0.5 * 0.5 * 0.8 = 0.2. The canvas is
    /// rebuilt by hand since no frame runs here.
    /// </summary>
    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_into_draw_colour()
    {
        var c = MakeCanvas("C");
        var outer = Child(c, "Outer");
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = MakeImage(outer.GetComponent<RectTransform>()!, "Img");
        img.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        img.Color = new Color(1, 1, 1, 0.8f);
        c.Rebuild();
        Assert.Equal(0.2f, img.DrawColor.A, 4);
        Assert.Contains(img, c.Graphics);
    }

    /// <summary>
    /// The panel is centred, so its top right corner is at (200, 100), and an offset of -10 puts
    /// the child at (190, 90). At 600 by 300 the corner moves to (300, 150) and the child to (290,
    /// 140), with its anchored position unchanged. The stretched child loses 10 on each side: 400 -
    /// 20 = 380, later 600 - 20 = 580.
    /// </summary>
    [Fact]
    public void Rect_transform_keeps_children_anchored_when_the_parent_resizes()
    {
        var c = MakeCanvas("C", width: 1000, height: 600);
        var panel = Child(c, "Panel", 0, 0, 400, 200).GetComponent<RectTransform>()!;
        var corner = Child(panel, "Corner", -10, -10, 50, 50).GetComponent<RectTransform>()!;
        corner.SetAnchorsAndPivot(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1));
        corner.AnchoredPosition = new Vector2(-10, -10);
        var fill = Child(panel, "Fill").GetComponent<RectTransform>()!;
        fill.Stretch(10, 10, 10, 10);

        Assert.Equal(new Vector3(190, 90, 0), corner.Transform.LocalPosition);
        Assert.Equal(new Vector2(380, 180), fill.Size);
        panel.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector3(290, 140, 0), corner.Transform.LocalPosition);
        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
        Assert.Equal(new Vector2(580, 280), fill.Size);
        Assert.Equal(new Rect(-290, -140, 580, 280), fill.Rect);
    }

    [Fact]
    public void Sprite_atlas_finds_by_name_and_tag_and_requests_missing_tags()
    {
        var tex = new Texture2D(8, 8);
        var atlas = new SpriteAtlas("SpriteAtlasEnglishOption");
        atlas.Add("button_on", new Sprite(tex));
        Assert.NotNull(atlas.GetSprite("button_on"));
        Assert.Null(atlas.GetSprite("missing"));

        var asked = new List<string>();
        // The handler answers inside the request and delivers for its own tag alone. The first
        // Request thus returns false although the callback has already run: the result tells
        // whether the atlas was registered beforehand. For the unknown tag nothing is delivered,
        // and a callback that ran would throw and fail the test.
        SpriteAtlasManager.AtlasRequested += (tag, deliver) => { asked.Add(tag); if (tag == atlas.Tag) deliver(atlas); };
        SpriteAtlas? got = null;
        Assert.False(SpriteAtlasManager.Request(atlas.Tag, a => got = a));
        Assert.Same(atlas, got);
        Assert.True(SpriteAtlasManager.Request(atlas.Tag, a => got = a));   // registered now: no second request
        Assert.Equal(new[] { atlas.Tag }, asked);
        Assert.False(SpriteAtlasManager.Request("Unknown", _ => throw new InvalidOperationException()));
    }

    /// <summary>
    /// MakeButton adds the image first; here the order is reversed, so the button cannot find its
    /// target graphic when it is added and has to pick it up later.
    /// </summary>
    [Fact]
    public void A_button_added_before_its_image_still_tints_it()
    {
        var c = MakeCanvas("C");
        var go = Child(c, "B");
        var b = go.AddComponent<Button>();
        var cb = ColorBlock.Default; cb.FadeDuration = 0; cb.HighlightedColor = Color.Red;
        b.Colors = cb;
        var img = go.AddComponent<Image>();
        PointAt(0, 0);
        Assert.Same(img, b.TargetGraphic);
        Assert.Equal(Color.Red, img.TintColor);
    }

    /// <summary>
    /// Nothing on the text changes between the two checks, so the empty layout must not be kept as
    /// final. Once the fonts are in, the five letters of the word give five glyphs.
    /// </summary>
    [Fact]
    public void A_text_laid_out_before_any_font_exists_lays_out_once_the_library_arrives()
    {
        var c = MakeCanvas("C");
        var t = Child(c, "T", 0, 0, 400, 100).AddComponent<Text>();
        t.Value = "Score";
        Assert.Empty(t.Glyphs);
        Ctx.SetService(FontLibrary.LoadDirectory(FontLibrary.FindContentFonts()!));
        Assert.Equal(5, t.Glyphs.Count);
    }
}
