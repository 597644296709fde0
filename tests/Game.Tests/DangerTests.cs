/*
 * Drives the warning through the board's UpdateView and through commands, in a small scene of one
 * board, one danger controller and two particle systems. An update with a DangerParam picks the
 * particles of its kind, places them at an offset from the node's starting position and plays the
 * hint; kind None hides the node. Note commands take effect on the next frame: pausing freezes the
 * particles, and hiding moves the node far off to x 10000.
 */
using System.Numerics;
using Engine;
using quelm.Sound;

namespace Game.Tests;

/// <summary>The board's danger warning: shown by the board's update, paused and hidden with the notes.</summary>
public sealed class DangerTests : UiFixture
{
    private static readonly Vector3 Start = new(0f, 2f, 3.5f);

    private (DisplayController board, DangerController danger, ParticleSystem vertical, ParticleSystem horizontal) Board()
    {
        DisplayController? board = null;
        DangerController? danger = null;
        ParticleSystem? vertical = null, horizontal = null;
        Build(() =>
        {
            var root = Ui("Board");
            board = root.AddComponent<DisplayController>();
            var node = new GameObject("Danger");
            node.Transform.SetParent(root.Transform, false);
            // Set as a world position after parenting, so the expected places can be written as
            // Start plus the offset.
            node.Transform.Position = Start;
            danger = node.AddComponent<DangerController>();
            vertical = Sparks(node.Transform, "Vertical");
            horizontal = Sparks(node.Transform, "Horizontal");
            // The slots follow the kinds; the first stays empty because None has no particles.
            danger.particles = [null, vertical, horizontal];
            board.dangerController = danger;
            return root;
        });
        return (board!, danger!, vertical!, horizontal!);
    }

    private static ParticleSystem Sparks(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        // Without this the particles could run by themselves, and IsPlaying would not show that
        // the controller started them.
        ps.PlayOnAwake = false;
        return ps;
    }

    private static DisplayController.UpdateParam Danger(DangerController.eType type, Vector3 offset) =>
        new() { DangerParam = new DangerController.IUpdate { Type = type, Offset = offset } };

    [Fact]
    public void The_board_shows_the_warning_of_its_kind_at_the_offset_with_the_hint_and_none_hides_it()
    {
        var (board, danger, vertical, horizontal) = Board();
        Assert.False(danger.GameObject.ActiveSelf);

        board.UpdateView(Danger(DangerController.eType.Vertical, new Vector3(0.8f, 0f, 0f)));
        Assert.True(danger.GameObject.ActiveSelf);
        Assert.True(vertical.GameObject.ActiveSelf && vertical.IsPlaying);
        Assert.False(horizontal.GameObject.ActiveSelf);
        Assert.Equal(Start + new Vector3(0.8f, 0f, 0f), vertical.Transform.Position);
        Assert.Equal([SoundDatabase.SE_Common_hint_enemy_attack], Sounds.Played);

        board.UpdateView(Danger(DangerController.eType.Horizontal, Vector3.Zero));
        Assert.False(vertical.GameObject.ActiveSelf);
        Assert.True(horizontal.IsPlaying);
        // The offset is taken from Start, not from the last place, so zero undoes the earlier 0.8.
        Assert.Equal(Start, horizontal.Transform.Position);

        // A board update without a warning leaves it as it is.
        board.UpdateView(new DisplayController.UpdateParam { Timer = new("01:00") });
        Assert.True(danger.GameObject.ActiveSelf);

        board.UpdateView(Danger(DangerController.eType.None, Vector3.Zero));
        Assert.False(danger.GameObject.ActiveSelf);
        // One hint for each of the two warnings shown; the timer update and None add none.
        Assert.Equal(2, Sounds.Played.Count);
    }

    [Fact]
    public void The_note_commands_pause_and_hide_the_warning_with_the_notes()
    {
        var (board, danger, vertical, _) = Board();
        board.UpdateView(Danger(DangerController.eType.Vertical, Vector3.Zero));

        Commands.AddCommand(new NotePauseCommand(true));
        Commands.AddCommand(new NoteDisplayCommand(false));
        // Both commands wait for this frame, after which the pause and the move are checked
        // together.
        Host.Frame();
        Assert.True(vertical.IsPaused);
        Assert.Equal(10000f, danger.Transform.LocalPosition.X);

        Commands.AddCommand(new NotePauseCommand(false));
        Commands.AddCommand(new NoteDisplayCommand(true));
        Host.Frame();
        Assert.False(vertical.IsPaused);
        Assert.Equal(0f, danger.Transform.LocalPosition.X);
    }
}
