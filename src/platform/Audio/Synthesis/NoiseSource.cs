namespace HexCrowns.Platform.Audio.Synthesis;

/// <summary>Seeded noise in three colours, the same for the same seed on every machine.</summary>
internal sealed class NoiseSource
{
    private readonly NoiseColor _color;
    private ulong _state;
    private double _b0;
    private double _b1;
    private double _b2;
    private double _brown;

    public NoiseSource(NoiseColor color, int seed)
    {
        _color = color;
        // A zero state would stay zero for ever in xorshift.
        _state = ((ulong)(uint)seed * 0x9E3779B97F4A7C15UL) | 1UL;
    }

    /// <summary>The next sample; all colours have a spread of about 0.3 to 0.6 and rarely pass 1.</summary>
    public double Next()
    {
        var white = White();
        switch (_color)
        {
            case NoiseColor.White:
                return white;
            case NoiseColor.Pink:
                // A three-pole approximation of a 1/f spectrum.
                _b0 = (0.99765 * _b0) + (white * 0.0990460);
                _b1 = (0.96300 * _b1) + (white * 0.2965164);
                _b2 = (0.57000 * _b2) + (white * 1.0526913);
                return (_b0 + _b1 + _b2 + (white * 0.1848)) * 0.18;
            case NoiseColor.Brown:
                // Integrated white noise with a leak, so it wanders without drifting away.
                _brown = (0.98 * _brown) + (white * 0.2);
                return _brown * 0.5;
            default:
                throw new InvalidOperationException($"Unknown noise colour {_color}");
        }
    }

    private double White()
    {
        _state ^= _state << 13;
        _state ^= _state >> 7;
        _state ^= _state << 17;
        return ((_state >> 11) * (1.0 / (1UL << 53)) * 2.0) - 1.0;
    }
}
