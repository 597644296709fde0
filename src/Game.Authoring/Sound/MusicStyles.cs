/*
 * Holds the fixed musical settings from which every stage music and the hub's harp are built.
 * SoundCatalog.Build gets a stage's style through ForStage, takes Harp directly, and puts it in a
 * MusicDescription; MusicSynth.Arrange then turns it into notes. Each pattern string is one bar of
 * 16 steps: in drums 'x' is a full hit and 'o' a softer one, while in the bass '5' and '8' play 4
 * and 7 scale degrees above the chord root. Arrange adds snare fills of its own, so even Harp's
 * blank Snare pattern needs a SnareVoice. The seed modulo the number of progressions picks one, so
 * adding or reordering them changes existing tunes.
 */
using Engine.Audio.Synthesis;

namespace Game.Authoring.Sound;

/// <summary>The musical character of each stage and of the hub.</summary>
internal static class MusicStyles
{
    /// <summary>
    /// Scales list semitones above the key, ascending from 0 and below 12. MusicSynth.Pitch wraps
    /// degrees by the array length: degree 9 here is index 2 one octave up, so in key 0 and octave
    /// 4 it gives 12 × (4 + 1 + 1) + 0 + 4 = 76. Keep seven entries, because the bass '8' and the
    /// upper half of an arpeggio add 7 degrees to mean an octave. The scales must also stay above
    /// the styles: static fields initialise in textual order, so a style placed earlier would
    /// capture a null scale.
    /// </summary>
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    /// <summary>
    /// Chords stack every second degree, so the scale alone decides their quality. Root 0 takes
    /// degrees 0, 2 and 4, giving semitones 0, 3, 7, a minor triad, where Major gives 0, 4, 7.
    /// </summary>
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    /// <summary>
    /// The second degree lies one semitone above the key, which Volcano's progressions use as root
    /// 1: degrees 1, 3, 5 give 1, 5, 8, a major triad pressing right against the home chord.
    /// </summary>
    private static readonly int[] Phrygian = { 0, 1, 3, 5, 7, 8, 10 };
    /// <summary>
    /// The raised seventh (11 where Minor has 10) makes the chord on root 4 major: degrees 4, 6, 8
    /// give 7, 11, 14, the last wrapping to index 1 plus 12. Both Ruins progressions use that root.
    /// </summary>
    private static readonly int[] HarmonicMinor = { 0, 2, 3, 5, 7, 8, 11 };
    /// <summary>
    /// The raised fourth (6 where Major has 5) turns the chord on root 1 major: 2, 6, 9 instead of
    /// 2, 5, 9. Both SkyIsland progressions pass through it.
    /// </summary>
    private static readonly int[] Lydian = { 0, 2, 4, 6, 7, 9, 11 };
    /// <summary>
    /// The lowered seventh (10 where Major has 11) makes the chord on root 4 minor: 7, 10, 14. Both
    /// UnderwaterCity progressions end on it.
    /// </summary>
    private static readonly int[] Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };

    // Forest: warm and wooden, flute-like lead, plucked chords.
    public static readonly MusicStyle Forest = new(
        "Forest", Major, new[] { new[] { 0, 4, 5, 3 }, new[] { 0, 3, 4, 4 }, new[] { 5, 3, 0, 4 } },
        Kick: "x.......x.......", Snare: "....x.......x...", Hat: "..o...o...o...o.", BassRhythm: "x.....5.x...5...",
        KickVoice: new Kick { High = 120, Decay = 0.2 }, SnareVoice: new Snare { Tone = 210, Decay = 0.09, Cutoff = 2500 },
        HatVoice: new Hat { Decay = 0.05, Cutoff = 5000 },
        BassVoice: new Tone { Wave = Waveform.Triangle, Decay = 0.3, Sustain = 0.5f, Release = 0.05 },
        ChordVoice: new Pluck { Sustain = 0.997, Ring = 1.4, Brightness = 0.4f },
        LeadVoice: new Tone { Wave = Waveform.Sine, Attack = 0.006, Decay = 0.4, Sustain = 0.7f, Release = 0.12, VibratoCents = 12 },
        ChordGain: 0.35f, ChordsArpeggiated: true, LeadGain: 0.35f);

    // Volcano: driving and heavy, distorted bass, power chords.
    public static readonly MusicStyle Volcano = new(
        "Volcano", Phrygian, new[] { new[] { 0, 1, 0, 6 }, new[] { 0, 5, 6, 1 } },
        Kick: "x.....x.x.......", Snare: "....x.......x..o", Hat: "x.x.x.x.x.x.x.x.", BassRhythm: "x.x.x.x.x.x.x.8.",
        KickVoice: new Kick { High = 160, Low = 42, Decay = 0.25, Click = 0.45f }, SnareVoice: new Snare { Tone = 170, Decay = 0.14, Cutoff = 1500 },
        HatVoice: new Hat { Decay = 0.025, Cutoff = 8000 },
        BassVoice: new Tone { Wave = Waveform.Saw, Decay = 0.15, Sustain = 0.7f, Release = 0.03, Cutoff = 900 },
        ChordVoice: new Tone { Wave = Waveform.Square, Decay = 0.5, Sustain = 0.5f, Release = 0.1, Cutoff = 1800, DetuneCents = 9 },
        LeadVoice: new Tone { Wave = Waveform.Saw, Decay = 0.3, Sustain = 0.6f, Release = 0.08, Cutoff = 3200, DetuneCents = 7 },
        KickGain: 0.85f, HatGain: 0.18f, ChordGain: 0.13f, LeadOctave: 4);

    // Ruins: ancient and modal, plucked sitar-like lead, hand-drum kit.
    public static readonly MusicStyle Ruins = new(
        "Ruins", HarmonicMinor, new[] { new[] { 0, 5, 4, 0 }, new[] { 0, 3, 4, 4 } },
        Kick: "x..x......x.....", Snare: "....x..o....x...", Hat: "..x...x.o.x...x.", BassRhythm: "x..x..x...x.....",
        KickVoice: new Kick { High = 110, Low = 60, Decay = 0.15, Click = 0.1f }, SnareVoice: new Snare { Tone = 260, Decay = 0.07, Cutoff = 1200, ToneLevel = 0.7f },
        HatVoice: new Hat { Decay = 0.06, Cutoff = 4000 },
        BassVoice: new Tone { Wave = Waveform.Triangle, Decay = 0.25, Sustain = 0.4f, Release = 0.05 },
        ChordVoice: new Tone { Wave = Waveform.Saw, Attack = 0.01, Decay = 0.8, Sustain = 0.6f, Release = 0.3, Cutoff = 900, DetuneCents = 12 },
        LeadVoice: new Pluck { Sustain = 0.998, Ring = 0.9, Brightness = 0.9f },
        ChordGain: 0.12f, LeadGain: 0.45f);

    // Graveyard: dark, detuned organ and a bell lead.
    public static readonly MusicStyle Graveyard = new(
        "Graveyard", Minor, new[] { new[] { 0, 5, 3, 4 }, new[] { 0, 6, 5, 4 } },
        Kick: "x.......x..x....", Snare: "....x.......x...", Hat: "x...x...x...x...", BassRhythm: "x.......x.....5.",
        KickVoice: new Kick { High = 100, Low = 40, Decay = 0.3 }, SnareVoice: new Snare { Tone = 150, Decay = 0.2, Cutoff = 900 },
        HatVoice: new Hat { Decay = 0.09, Cutoff = 6000 },
        BassVoice: new Tone { Wave = Waveform.Square, Decay = 0.4, Sustain = 0.6f, Release = 0.1, Cutoff = 500 },
        ChordVoice: new Tone { Wave = Waveform.Square, Attack = 0.01, Decay = 1.0, Sustain = 0.8f, Release = 0.2, Cutoff = 1400, DetuneCents = 18 },
        LeadVoice: new Tone { Wave = Waveform.Sine, Attack = 0.002, Decay = 0.25, Sustain = 0.15f, Release = 0.4 },
        ChordGain: 0.11f, LeadGain: 0.45f, LeadOctave: 5);

    // UnderwaterCity: soft and swaying, sine bass, filtered arpeggios.
    public static readonly MusicStyle UnderwaterCity = new(
        "UnderwaterCity", Mixolydian, new[] { new[] { 0, 3, 1, 4 }, new[] { 0, 5, 3, 4 } },
        Kick: "x.........x.....", Snare: "....x.......x...", Hat: "..o...o...o...oo", BassRhythm: "x..x..x.x..x..x.",
        KickVoice: new Kick { High = 90, Low = 45, Decay = 0.25, Click = 0.05f }, SnareVoice: new Snare { Tone = 200, Decay = 0.1, Cutoff = 1200 },
        HatVoice: new Hat { Decay = 0.04, Cutoff = 3500 },
        BassVoice: new Tone { Wave = Waveform.Sine, Decay = 0.3, Sustain = 0.8f, Release = 0.06 },
        ChordVoice: new Tone { Wave = Waveform.Triangle, Attack = 0.004, Decay = 0.25, Sustain = 0.3f, Release = 0.2, Cutoff = 1600 },
        LeadVoice: new Tone { Wave = Waveform.Triangle, Attack = 0.005, Decay = 0.5, Sustain = 0.5f, Release = 0.25, VibratoCents = 20, Cutoff = 2200 },
        ChordGain: 0.3f, ChordsArpeggiated: true);

    // SkyIsland: bright and airy, sparkling arpeggios.
    public static readonly MusicStyle SkyIsland = new(
        "SkyIsland", Lydian, new[] { new[] { 0, 1, 5, 4 }, new[] { 0, 4, 5, 1 } },
        Kick: "x.......x.......", Snare: "....x.......x...", Hat: "xoxoxoxoxoxoxoxo", BassRhythm: "x...x...x...x.5.",
        KickVoice: new Kick { High = 130, Decay = 0.18 }, SnareVoice: new Snare { Tone = 230, Decay = 0.12, Cutoff = 3000 },
        HatVoice: new Hat { Decay = 0.02, Cutoff = 9000 },
        BassVoice: new Tone { Wave = Waveform.Saw, Decay = 0.2, Sustain = 0.5f, Release = 0.05, Cutoff = 1200 },
        ChordVoice: new Pluck { Sustain = 0.998, Ring = 1.0, Brightness = 1f },
        LeadVoice: new Tone { Wave = Waveform.Square, Decay = 0.3, Sustain = 0.5f, Release = 0.15, Cutoff = 4000, DetuneCents = 5 },
        HatGain: 0.14f, ChordGain: 0.3f, ChordsArpeggiated: true, LeadGain: 0.22f, LeadOctave: 5);

    // Candyland: bouncy chiptune.
    public static readonly MusicStyle Candyland = new(
        "Candyland", Major, new[] { new[] { 0, 5, 3, 4 }, new[] { 0, 3, 0, 4 }, new[] { 3, 4, 2, 5 } },
        Kick: "x...x...x...x...", Snare: "....x.......x.o.", Hat: "..x...x...x...x.", BassRhythm: "x.8.x.8.x.8.x.8.",
        KickVoice: new Kick { High = 150, Decay = 0.12, Click = 0.2f }, SnareVoice: new Snare { Tone = 300, Decay = 0.08, Cutoff = 3000 },
        HatVoice: new Hat { Decay = 0.02, Cutoff = 8000 },
        BassVoice: new Tone { Wave = Waveform.Square, Decay = 0.1, Sustain = 0.6f, Release = 0.02, Cutoff = 1500 },
        ChordVoice: new Tone { Wave = Waveform.Square, Attack = 0.002, Decay = 0.1, Sustain = 0.2f, Release = 0.05, Cutoff = 3000 },
        LeadVoice: new Tone { Wave = Waveform.Square, Attack = 0.002, Decay = 0.15, Sustain = 0.6f, Release = 0.05, VibratoCents = 15 },
        ChordGain: 0.18f, ChordsArpeggiated: true, LeadGain: 0.22f, BassGain: 0.35f);

    // The hub: a harp over a soft pulse, looping seamlessly.
    public static readonly MusicStyle Harp = new(
        "Harp", Major, new[] { new[] { 0, 5, 3, 4 } },
        Kick: "x...............", Snare: "................", Hat: "....o.......o...", BassRhythm: "x.......5.......",
        KickVoice: new Kick { High = 80, Low = 45, Decay = 0.3, Click = 0f }, SnareVoice: new Snare(),
        HatVoice: new Hat { Decay = 0.05, Cutoff = 6000 },
        BassVoice: new Tone { Wave = Waveform.Sine, Decay = 0.6, Sustain = 0.6f, Release = 0.3 },
        ChordVoice: new Pluck { Sustain = 0.998, Ring = 2.0, Brightness = 0.6f },
        LeadVoice: new Pluck { Sustain = 0.999, Ring = 1.8, Brightness = 0.8f },
        KickGain: 0.4f, HatGain: 0.08f, ChordGain: 0.35f, ChordsArpeggiated: true, LeadGain: 0.4f);

    /// <summary>
    /// Takes the 1-based position in SoundCatalog.StageWords, which Build passes as s + 1, so the
    /// two orders must change together. This is not the number used in music file names: Ruins is 3
    /// here but 7 in StageFileNumbers. Any other value, such as 0 or 8, falls back to Forest. The
    /// shared instance is returned, so two descriptions with the same other values compare equal; a
    /// fresh style per call would differ, since records compare array members by reference.
    /// </summary>
    public static MusicStyle ForStage(int stageType) => stageType switch
    {
        1 => Forest,
        2 => Volcano,
        3 => Ruins,
        4 => Graveyard,
        5 => UnderwaterCity,
        6 => SkyIsland,
        7 => Candyland,
        _ => Forest,
    };
}
