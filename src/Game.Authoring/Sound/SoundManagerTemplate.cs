/*
 * Builds the sound part of the object tree in one call. Build first creates a mixer with three
 * groups and an exposed volume for each and for the master, then a root component, then three
 * child objects whose components are wired back into the root. The name constants tie both halves
 * together: a volume is exposed and later looked up by the same string.
 */
using Engine;
using Engine.Audio;
using quelm.Sound;

namespace Game.Authoring.Sound;

/// <summary>The sound manager of the persistent root: its mixer, its three line managers and the base bank.</summary>
public static class SoundManagerTemplate
{
    /// <summary>Names of the mixer's exposed volume parameters.</summary>
    public const string MasterVolume = "MasterVolume";
    public const string BgmVolume = "BgmVolume";
    public const string SeVolume = "SeVolume";
    public const string VoiceVolume = "VoiceVolume";

    /// <summary>Adds the "SoundManager" object under <paramref name="root"/> and returns its component.</summary>
    public static SoundManagerObject Build(GameObject root)
    {
        var mixer = new AudioMixer("GameMixer");
        var bgm = mixer.AddGroup("BGM");
        var se = mixer.AddGroup("SE");
        var voice = mixer.AddGroup("Voice");
        // Each parameter name used here is handed to a component below as its access name, so a
        // name changed on one side alone would leave that component without its volume.
        mixer.ExposeVolume(mixer.Master, MasterVolume);
        mixer.ExposeVolume(bgm, BgmVolume);
        mixer.ExposeVolume(se, SeVolume);
        mixer.ExposeVolume(voice, VoiceVolume);

        var go = new GameObject("SoundManager");
        go.Transform.SetParent(root.Transform, false);
        var manager = go.AddComponent<SoundManagerObject>();
        manager.SoundReferences = SoundCatalog.CreateBank(SoundCatalog.BaseBank);
        manager.MasterMixerGroup = mixer.Master;
        manager.MasterVolumeExposedPropertyAccessName = MasterVolume;

        // The three line managers follow one pattern: child object, component, mixer group, volume
        // name, then the reference on the root component. A further line needs all five, plus its
        // group and exposed volume above.
        var bgmGo = new GameObject("BgmManager");
        bgmGo.Transform.SetParent(go.Transform, false);
        var bgmManager = bgmGo.AddComponent<BgmManager>();
        bgmManager.MixerGroup = bgm;
        bgmManager.VolumeExposedPropertyAccessName = BgmVolume;
        manager.BgmManager = bgmManager;

        var seGo = new GameObject("SeManager");
        seGo.Transform.SetParent(go.Transform, false);
        var seManager = seGo.AddComponent<SeManager>();
        seManager.MixerGroup = se;
        seManager.VolumeExposedPropertyAccessName = SeVolume;
        manager.SeManager = seManager;

        var voiceGo = new GameObject("VoiceManager");
        voiceGo.Transform.SetParent(go.Transform, false);
        var voiceManager = voiceGo.AddComponent<VoiceManager>();
        voiceManager.MixerGroup = voice;
        voiceManager.VolumeExposedPropertyAccessName = VoiceVolume;
        manager.VoiceManager = voiceManager;
        return manager;
    }
}
