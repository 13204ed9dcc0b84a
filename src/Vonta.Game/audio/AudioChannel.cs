namespace Vonta.Game.Audio;

/// <summary>
/// One playback channel: it holds one clip, and playing it again cuts what it was playing. Volume is
/// where the sound and music switches act.
/// </summary>
public sealed class AudioChannel
{
    private readonly AudioOutputGuard _output;
    private readonly Func<double> _clock;
    private readonly int _id;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _gain = 1f;
    private bool _loop;
    private bool _playing;
    private double _startedAt;

    internal AudioChannel(string name, AudioOutputGuard output, Func<double> clock)
    {
        this.name = name;
        _output = output;
        _clock = clock;
        _id = output.CreateChannel(name);
    }

    public string name { get; }

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _playing = false;
            if (value is null) { _output.Stop(_id); return; }
            _output.Upload(value);
            _output.SetClip(_id, value.outputId!.Value);
        }
    }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _output.SetVolume(_id, _volume * _gain);
        }
    }

    /// <summary>The player's volume slider for this channel's group, applied on top of <see cref="volume"/> (which the switches set).</summary>
    public float gain
    {
        get => _gain;
        set
        {
            _gain = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            _output.SetVolume(_id, _volume * _gain);
        }
    }

    public bool loop
    {
        get => _loop;
        set { _loop = value; _output.SetLoop(_id, value); }
    }

    /// <summary>True from Play until Stop, or until a one-shot clip has run its length.</summary>
    public bool isPlaying => _playing && _clip is { } c && (_loop || _clock() - _startedAt < c.length);

    /// <summary>Plays the clip from its start; nothing happens while the channel has no clip.</summary>
    public void Play()
    {
        if (_clip is null) return;
        _playing = true;
        _startedAt = _clock();
        _output.Play(_id);
    }

    public void Stop()
    {
        _playing = false;
        _output.Stop(_id);
    }
}
