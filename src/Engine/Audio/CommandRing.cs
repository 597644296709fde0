namespace Engine.Audio;

internal enum VoiceCommandKind : byte
{
    Play,
    Stop,
    Pause,
    UnPause,
    Seek,
}

/// <summary>One instruction from the main thread to the mixer.</summary>
internal struct VoiceCommand
{
    public VoiceCommandKind Kind;
    public int Voice;
    public int Seq;
    public float[]? Data;
    public int Channels;
    /// <summary>Frames of the clip, repetitions of a loop included.</summary>
    public int Frames;
    /// <summary>How the data stores a loop (null: frame for frame).</summary>
    public PcmLayout? Layout;
    /// <summary>How far data still being made is final (null: all of it).</summary>
    public PcmFill? Fill;
    public int ClipRate;
    /// <summary>Output sample at which a play starts; <see cref="VoiceMixer.StartNow"/> for the next buffer.</summary>
    public long StartSample;
    /// <summary>Frames into the clip (play, seek, pause).</summary>
    public double Position;
}

/// <summary>Single-producer single-consumer ring: the main thread writes, the mixer reads, no locks.</summary>
internal sealed class CommandRing
{
    private readonly VoiceCommand[] _items;
    private readonly int _mask;
    private long _write; // producer-owned
    private long _read;  // consumer-owned

    public CommandRing(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo < 2 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo));
        _items = new VoiceCommand[capacityPowerOfTwo];
        _mask = capacityPowerOfTwo - 1;
    }

    public int Count => (int)(Volatile.Read(ref _write) - Volatile.Read(ref _read));

    public bool TryWrite(in VoiceCommand command)
    {
        long w = _write;
        if (w - Volatile.Read(ref _read) >= _items.Length) return false;
        _items[w & _mask] = command;
        Volatile.Write(ref _write, w + 1); // publishes the slot
        return true;
    }

    public bool TryRead(out VoiceCommand command)
    {
        long r = _read;
        if (r >= Volatile.Read(ref _write))
        {
            command = default;
            return false;
        }
        ref var slot = ref _items[r & _mask];
        command = slot;
        slot.Data = null; // let an unloaded clip's samples go
        Volatile.Write(ref _read, r + 1);
        return true;
    }
}
