namespace Lumora.Bench;

/// <summary>
/// Decides when to launch which firework so that the live particle count holds a target. A launch shows
/// its burst seconds after it leaves and then fades over seconds more, and the fireworks differ tenfold
/// in what they bring, so watching the live count alone is too late and too noisy. Instead:
/// <list type="bullet">
/// <item>a calibration launches every firework twice at once into a clear sky and records the live
/// count (the shape of one launch's particles over its age, and what an average launch brings), then
/// each firework alone a moment after the one before, which least squares tell apart;</item>
/// <item>the fireworks are dealt from a deck that alternates large and small, each once a round;</item>
/// <item>every launch is remembered, and each frame the launches already made predict the live count
/// over the seconds ahead; the launch rate is the steady one that best fills what they leave missing
/// there, the nearest seconds weighing most;</item>
/// <item>a slow ratio of the live count to the predicted one corrects what the calibration got wrong.</item>
/// </list>
/// Nothing is allocated after the calibration.
/// </summary>
public sealed class LaunchControl
{
    /// <summary>Seconds of one step of the launch shape.</summary>
    public const double Bin = 0.1;
    public const int MaxBins = 200;
    /// <summary>Launches per firework in the calibration.</summary>
    public const int CalibrationEach = 2;
    private const int MaxInFlight = 8192;
    /// <summary>Part of the present error (the live count off what the launches should bring) taken to last,
    /// fading with the horizon.</summary>
    private const double ErrorKept = 1;

    private readonly int _types;

    // the shape of a launch: live particles at each age, per particle-second (sums to 1/Bin)
    private readonly double[] _shape = new double[MaxBins];
    private readonly double[] _calib = new double[MaxBins];
    private readonly int[] _calibFrames = new int[MaxBins];
    private int _bins;
    private double _horizon, _aheadFrom, _aheadStep;
    private const int AheadPoints = 24;
    /// <summary>Seconds over which the ages ahead lose weight: the nearest count most.</summary>
    private const double NearSeconds = 1;
    private readonly double[] _filled = new double[AheadPoints];

    // launches in flight: time launched and firework
    private readonly double[] _launchedAt = new double[MaxInFlight];
    private readonly int[] _launchedType = new int[MaxInFlight];
    private int _head, _count;

    // the fireworks in a deck dealt in turn: each is launched once a round, so any few seconds of
    // launches hold a fair share of the large and the small
    private readonly int[] _deck;
    private int _dealt;

    // each firework's particle-seconds, from the calibration's second part
    private readonly double[] _theta, _x, _rhs, _normal;
    /// <summary>Seconds between two launches in the calibration's second part.</summary>
    public const double ApartSeconds = 0.4;
    private int _stage = 1, _launchedApart;
    private double _apartStart, _apartPeak;
    private double _mean, _calMean, _avgLive, _avgExpected, _scale = 1;
    private const double ScaleSeconds = 4;

    private double _clock, _calibStart = -1, _acc, _calibPeak;
    private bool _calibLaunched;
    private int _target;
    private double _recent, _sinceTarget;

    public LaunchControl(int types)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(types, 1);
        _types = types;
        _theta = new double[types];
        _x = new double[types];
        _rhs = new double[types];
        _normal = new double[types * types];
        _deck = new int[types];
        for (int t = 0; t < types; t++) _deck[t] = t;
        _dealt = types;
    }

    /// <summary>The live count to hold (0: launch nothing).</summary>
    public int Target
    {
        get => _target;
        set
        {
            if (value == _target) return;
            _target = Math.Max(0, value);
            _sinceTarget = 0;
            SettledFor = 0;
        }
    }

    /// <summary>How far off its target the live count may be and count as there.</summary>
    public const double Tolerance = 0.06;

    /// <summary>Seconds the recent live count (half a second's average) has been within
    /// <see cref="Tolerance"/> of the target.</summary>
    public double SettledFor { get; private set; }

    /// <summary>Seconds since the target last changed.</summary>
    public double SinceTarget => _sinceTarget;

    /// <summary>A launch rate that overrides the target (launches a second; negative: off).</summary>
    public double FixedRate { get; set; } = -1;

    public bool Calibrated => _bins > 0;
    public bool Calibrating => _calibStart >= 0;

    /// <summary>Particle-seconds of an average launch (the mean over the fireworks).</summary>
    public double MeanParticleSeconds => _mean;

    /// <summary>Seconds after which a steady launch rate has brought half its particles.</summary>
    public double Horizon => _horizon;

    /// <summary>Seconds of the calibration so far, or of the last one.</summary>
    public double CalibrationSeconds { get; private set; }

    /// <summary>Starts a calibration (the sky must be clear): the next step launches every firework twice;
    /// then each once, <see cref="ApartSeconds"/> apart.</summary>
    public void Calibrate()
    {
        _calibStart = _clock;
        Array.Clear(_calib);
        Array.Clear(_calibFrames);
        _calibPeak = 0;
        _calibLaunched = false;
        _stage = 1;
        Forget();
    }

    /// <summary>The sky was cleared: no launch made so far brings anything any more.</summary>
    public void Forget()
    {
        _head = _count = 0;
        _acc = 0;
    }

    /// <summary>One frame of game time <paramref name="dt"/> ended with <paramref name="live"/> particles
    /// alive: writes the fireworks to launch now into <paramref name="launches"/> and returns how many.</summary>
    public int Step(double dt, int live, Span<int> launches)
    {
        if (dt <= 0 || launches.Length == 0) return 0;
        _clock += dt;
        _recent += (live - _recent) * (1 - Math.Exp(-Math.Min(dt, 0.1) / 0.5));
        _sinceTarget += dt;
        bool near = _target == 0 ? live == 0 : Math.Abs(_recent - _target) <= _target * Tolerance;
        SettledFor = near ? SettledFor + dt : 0;
        if (Calibrating) return CalibrationStep(live, launches);
        if (!Calibrated) return 0;
        Drop();
        Sample(dt, live);

        double rate;
        if (FixedRate >= 0) rate = FixedRate;
        else if (_target == 0) rate = 0;
        else
        {
            // the steady rate from now on that best fills the target over the ages ahead, where a launch
            // made now shows: launches made so far count with what they bring then
            double now = Predict(0), error = ErrorKept * (live - now), num = 0, den = 0;
            for (int k = 0; k < AheadPoints; k++)
            {
                double h = _aheadFrom + k * _aheadStep;
                double gap = _target - Predict(h) - error * Math.Exp(-h / _horizon);
                double w = Math.Exp(-(h - _aheadFrom) / NearSeconds);
                num += w * _filled[k] * gap;
                den += w * _filled[k] * _filled[k];
            }
            rate = Math.Clamp(num / (den * _mean), 0, 4 * _target / _mean);
        }
        _acc += rate * dt;
        int n = 0;
        while (_acc >= 1 && n < launches.Length)
        {
            _acc -= 1;
            launches[n++] = Pick();
        }
        // what the frame could not launch is not owed later
        if (_acc > 1) _acc = 1;
        for (int i = 0; i < n; i++) Remember(launches[i]);
        return n;
    }

    private int Pick()
    {
        if (_dealt == _types) _dealt = 0;
        return _deck[_dealt++];
    }

    private int CalibrationStep(int live, Span<int> launches)
    {
        if (_stage == 2) return ApartStep(live, launches);
        if (!_calibLaunched)
        {
            // the first step: every firework, a few times, all at once
            int n = 0;
            for (int k = 0; k < CalibrationEach; k++)
                for (int t = 0; t < _types && n < launches.Length; t++) launches[n++] = t;
            for (int i = 0; i < n; i++) Remember(launches[i]);
            _calibStart = _clock;
            _calibLaunched = true;
            return n;
        }
        double age = _clock - _calibStart;
        int bin = (int)(age / Bin);
        if (bin < MaxBins)
        {
            _calib[bin] += live;
            _calibFrames[bin]++;
        }
        _calibPeak = Math.Max(_calibPeak, live);
        // done once the sky is as good as empty again (a few stray sparks may linger)
        if (age > 3 && live <= _calibPeak * 0.003 || bin >= MaxBins)
        {
            FinishCalibration(Math.Min(bin + 1, MaxBins), _count);
            if (_bins == 0) { _calibStart = -1; return 0; }
            // then every firework once, one after another, to tell them apart
            _stage = 2;
            _apartStart = _clock;
            _apartPeak = 0;
            _launchedApart = 0;
            Array.Clear(_normal);
            Array.Clear(_rhs);
        }
        return 0;
    }

    /// <summary>The second part of the calibration: each firework launched alone a moment after the one
    /// before, and each one's particle-seconds solved by least squares over the live counts with the
    /// shape of the first part.</summary>
    private int ApartStep(int live, Span<int> launches)
    {
        double age = _clock - _apartStart;
        int n = 0;
        while (_launchedApart < _types && _launchedApart * ApartSeconds <= age && n < launches.Length)
        {
            launches[n] = _launchedApart;
            Remember(launches[n++]);
            _launchedApart++;
        }
        if (n > 0) return n;
        Array.Clear(_x);
        for (int k = 0; k < _count; k++)
        {
            int i = (_head + k) % MaxInFlight;
            _x[_launchedType[i]] += Shape(_clock - _launchedAt[i]);
        }
        for (int r = 0; r < _types; r++)
        {
            _rhs[r] += _x[r] * live;
            for (int c = 0; c < _types; c++) _normal[r * _types + c] += _x[r] * _x[c];
        }
        _apartPeak = Math.Max(_apartPeak, live);
        double last = (_types - 1) * ApartSeconds;
        if (age > last + 3 && live <= _apartPeak * 0.003 || age > last + _bins * Bin) SolveApart();
        return 0;
    }

    private void SolveApart()
    {
        CalibrationSeconds = _clock - _calibStart;
        _calibStart = -1;
        _stage = 1;
        // a little of the first part's mean, so a firework that showed nothing stays sensible
        double trace = 0;
        for (int t = 0; t < _types; t++) trace += _normal[t * _types + t];
        double ridge = 0.01 * trace / _types;
        for (int t = 0; t < _types; t++)
        {
            _normal[t * _types + t] += ridge;
            _rhs[t] += ridge * _calMean;
        }
        if (Solve(_normal, _rhs, _theta, _types))
            for (int t = 0; t < _types; t++) _theta[t] = Math.Clamp(_theta[t], _calMean * 0.05, _calMean * 20);
        else Array.Fill(_theta, _calMean);
        double sum = 0;
        for (int t = 0; t < _types; t++) sum += _theta[t];
        // both parts agree on the whole; the second tells the fireworks apart
        double scale = _calMean * _types / sum;
        for (int t = 0; t < _types; t++) _theta[t] *= scale;
        // the deck alternates large and small: any run of launches holds a fair share of both
        for (int t = 0; t < _types; t++) _deck[t] = t;
        Array.Sort(_deck, (a, b) => _theta[a].CompareTo(_theta[b]));
        for (int k = 0; k < _types; k++) _x[k] = _deck[k];
        for (int k = 0, lo = 0, hi = _types - 1; k < _types; k++) _deck[k] = (int)(k % 2 == 0 ? _x[hi--] : _x[lo++]);
        _dealt = 0;
        Forget();
    }

    /// <summary>Gaussian elimination with partial pivoting, in place; false for a singular system.</summary>
    private static bool Solve(double[] a, double[] b, double[] x, int n)
    {
        for (int col = 0; col < n; col++)
        {
            int pivot = col;
            for (int r = col + 1; r < n; r++) if (Math.Abs(a[r * n + col]) > Math.Abs(a[pivot * n + col])) pivot = r;
            if (Math.Abs(a[pivot * n + col]) < 1e-12) return false;
            if (pivot != col)
            {
                for (int c = 0; c < n; c++) (a[col * n + c], a[pivot * n + c]) = (a[pivot * n + c], a[col * n + c]);
                (b[col], b[pivot]) = (b[pivot], b[col]);
            }
            for (int r = col + 1; r < n; r++)
            {
                double f = a[r * n + col] / a[col * n + col];
                if (f == 0) continue;
                for (int c = col; c < n; c++) a[r * n + c] -= f * a[col * n + c];
                b[r] -= f * b[col];
            }
        }
        for (int r = n - 1; r >= 0; r--)
        {
            double s = b[r];
            for (int c = r + 1; c < n; c++) s -= a[r * n + c] * x[c];
            x[r] = s / a[r * n + r];
        }
        return true;
    }

    private void FinishCalibration(int bins, int launched)
    {
        double total = 0, last = 0;
        for (int b = 0; b < bins; b++)
        {
            // a step without a frame in it (a long frame) takes the one before
            double v = _calibFrames[b] > 0 ? _calib[b] / _calibFrames[b] : last;
            _shape[b] = v;
            last = v;
            total += v * Bin;
        }
        if (total <= 0 || launched == 0) { _bins = 0; return; }
        _bins = bins;
        for (int b = 0; b < bins; b++) _shape[b] /= total;
        _mean = _calMean = total / launched;
        // the present error fades over the time a steady rate takes to bring half its particles
        double filled = 0;
        _horizon = bins * Bin;
        for (int b = 0; b < bins; b++)
        {
            filled += _shape[b] * Bin;
            if (filled >= 0.5) { _horizon = (b + 1) * Bin; break; }
        }
        // ages ahead to fill: from when a launch made now has brought a twentieth of its particles to
        // when it has brought all
        double upTo = 0;
        _aheadFrom = bins * Bin;
        for (int b = 0; b < bins && _aheadFrom == bins * Bin; b++)
        {
            upTo += _shape[b] * Bin;
            if (upTo >= 0.05) _aheadFrom = (b + 1) * Bin;
        }
        _aheadStep = Math.Max(Bin, (bins * Bin - _aheadFrom) / (AheadPoints - 1));
        for (int k = 0; k < AheadPoints; k++) _filled[k] = Filled(_aheadFrom + k * _aheadStep);
        _avgLive = _avgExpected = 0;
        _scale = 1;
        Array.Fill(_theta, _mean);
        Forget();
    }

    private void Remember(int type)
    {
        if (_count == MaxInFlight) { _head = (_head + 1) % MaxInFlight; _count--; }
        int i = (_head + _count) % MaxInFlight;
        _launchedAt[i] = _clock;
        _launchedType[i] = type;
        _count++;
    }

    /// <summary>Forgets launches whose particles are all gone.</summary>
    private void Drop()
    {
        double span = _bins * Bin;
        while (_count > 0 && _clock - _launchedAt[_head] >= span)
        {
            _head = (_head + 1) % MaxInFlight;
            _count--;
        }
    }

    /// <summary>Share of a steady rate's particles there after <paramref name="seconds"/> of it.</summary>
    private double Filled(double seconds)
    {
        double f = 0;
        for (int b = 0; b < _bins && b * Bin < seconds; b++) f += _shape[b] * Math.Min(Bin, seconds - b * Bin);
        return f;
    }

    private double Shape(double age)
    {
        if (age < 0) return 0;
        int b = (int)(age / Bin);
        return b < _bins ? _shape[b] : 0;
    }

    /// <summary>The live count the launches made so far bring <paramref name="ahead"/> seconds from now.</summary>
    public double Predict(double ahead) => _scale * Expected(ahead);

    private double Expected(double ahead)
    {
        double sum = 0;
        for (int k = 0; k < _count; k++)
        {
            int i = (_head + k) % MaxInFlight;
            sum += _theta[_launchedType[i]] * Shape(_clock + ahead - _launchedAt[i]);
        }
        return sum;
    }

    /// <summary>The particle-seconds of an average launch follow the live count against what the launches
    /// made so far should bring by the calibrated shape: a ratio of slow averages of both, which a step
    /// or a clear sky leaves true because both sides see it.</summary>
    private void Sample(double dt, int live)
    {
        double expected = 0;
        for (int k = 0; k < _count; k++)
        {
            int i = (_head + k) % MaxInFlight;
            expected += _theta[_launchedType[i]] * Shape(_clock - _launchedAt[i]);
        }
        double f = 1 - Math.Exp(-Math.Min(dt, 0.1) / ScaleSeconds);
        if (expected < _target * 0.3) return;
        _avgLive += (live - _avgLive) * f;
        _avgExpected += (expected - _avgExpected) * f;
        // the first second of a step, before any burst, says little
        if (_avgExpected > 200) _scale = Math.Clamp(_avgLive / _avgExpected, 0.3, 3);
        _mean = _calMean * _scale;
    }
}
