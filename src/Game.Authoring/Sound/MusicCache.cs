using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Audio;

namespace Game.Authoring.Sound;

/// <summary>
/// The last music made, by a hash of its description: a stage that is loaded again (a retry) gets its music without
/// rendering it again. One music is kept, so a change of music frees the one before.
/// </summary>
internal sealed class MusicCache
{
    private readonly object _gate = new();
    private string? _key;
    private PcmData _pcm;

    /// <summary>The cache the sound catalog's music clips load through.</summary>
    public static MusicCache Shared { get; } = new();

    /// <summary>Musics rendered by this cache.</summary>
    public int Renders { get; private set; }

    /// <summary>The description's hash: everything that decides what it renders.</summary>
    public static string KeyOf(MusicDescription d)
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{d.Name}|{d.Bpm:R}|{d.Key}|{d.Style.Name}|{d.Seed}|{d.MinSeconds:R}|{d.LoopOnly}|{d.LoopBars}");
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The kept music when <paramref name="d"/> describes it, otherwise <paramref name="render"/>'s, which is kept in its place.</summary>
    public PcmData GetOrRender(MusicDescription d, Func<MusicDescription, PcmData> render)
    {
        string key = KeyOf(d);
        lock (_gate)
        {
            if (_key == key) return _pcm;
        }
        var pcm = render(d);
        lock (_gate)
        {
            Renders++;
            _key = key;
            _pcm = pcm;
        }
        return pcm;
    }
}
