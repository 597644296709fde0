/*
 * Tests the components that start sounds from game objects, and the SoundManager calls for mixer
 * volumes and bank merging. Playing lists the effect lines now sounding, and that list is how the
 * tests see what a call started, ignored or stopped.
 */
using Engine;
using Game.Authoring.Sound;
using quelm.Sound;

namespace Game.Tests.Sound;

public sealed class SoundComponentTests : SoundFixture
{
    [Fact]
    public void A_speaker_ignores_music_paths_and_plays_and_stops_its_own_effects()
    {
        var go = new GameObject("enemy");
        var speaker = go.AddComponent<SoundSpeaker>();
        speaker.speakerTransform = go.Transform;
        speaker.PlaySound(Bgm("bgm_a"), true, 0f, 1f);
        Assert.Empty(Playing());

        speaker.PlaySound(Se("se_a"), true, 0f, 1f);
        // The same effect is started again through the manager, with no speaker, so the stop below
        // must pick by owner and not by path alone.
        SoundManager.PlaySeImmediate(Se("se_a"), true, 1f);
        Frames(2);
        Assert.Equal(2, Playing().Count);
        Assert.Same(go.Transform, Playing()[0].TargetSpeaker);
        speaker.StopSound(Se("se_a"), 0f);
        Frames(2);
        Assert.Null(Assert.Single(Playing()).TargetSpeaker);
    }

    [Fact]
    public void A_sound_player_plays_its_sound_once_without_position_at_its_volume()
    {
        var go = new GameObject("player");
        var player = go.AddComponent<SoundPlayer>();
        // Sound and volume are set after the component is added but before the first frame runs,
        // and the line must carry both.
        player.Sound = new SoundReference(Constant("p", 0.1f, 0.05));
        player.Volume = 0.4f;
        Frames(1);
        var line = Assert.Single(Playing());
        Assert.Equal(0.4f, line.AudioSource.Volume, 4);
        Assert.Equal(0f, line.AudioSource.SpatialBlend);
        Assert.False(line.IsLooping);
        // The 0.05 s clip has run out by now, so the line must have been given back.
        Frames(20);
        Assert.Empty(Playing());
    }

    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(1f, 0f)]
    public void Volume_setters_write_the_exposed_mixer_parameters(float volume, float decibels)
    {
        SoundManager.SetBgmVolume(volume);
        SoundManager.SetSeVolume(volume);
        SoundManager.SetVoiceVolume(volume);
        SoundManager.SetMasterVolume(volume);
        var mixer = Manager.MasterMixerGroup!.Mixer;
        foreach (var name in new[] { SoundManagerTemplate.BgmVolume, SoundManagerTemplate.SeVolume, SoundManagerTemplate.VoiceVolume, SoundManagerTemplate.MasterVolume })
        {
            // GetFloat also reports whether the name is exposed; all four parameters are read from
            // the master group's mixer.
            Assert.True(mixer.GetFloat(name, out var db));
            Assert.Equal(decibels, db, 3);
        }
    }

    [Fact]
    public void Merging_a_bank_makes_its_sounds_playable_and_resetting_forgets_them()
    {
        var extra = Bank("extra", ("se_x", Se("se_x")));
        SoundManager.PlaySeImmediate(Se("se_x"), false, 1f);
        Assert.Empty(Playing());
        SoundManager.AddControlData(extra);
        SoundManager.PlaySeImmediate(Id(Se("se_x")), false, 1f);
        Assert.Single(Playing());
        SoundManager.InitControlData();
        SoundManager.PlaySeImmediate(Se("se_x"), false, 1f);
        // Still one line: the sound started before the reset plays on, and the new request adds
        // nothing.
        Assert.Single(Playing());
    }
}
