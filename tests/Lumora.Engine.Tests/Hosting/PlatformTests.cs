/*
 * Runs the host's main loop against fake platforms that open no real window, then checks its exit
 * code, the calls it made and the state it left behind. FakeWindow counts calls and samples the
 * game clock and the active scene as each frame begins; SlowWindow and OpeningWindow wrap one to
 * report longer frames or to signal the opening. Each test builds its settings with Options, hands
 * GameHost.Run a callback that registers the scene, and reads the counters once Run has returned.
 * The registered name has to be the one given last to AppIdentity, "Start", for the host to find
 * its first scene.
 */
using Lumora.Engine.Device;
using Lumora.Engine.Hosting;

namespace Lumora.Engine.Tests.Hosting;

/// <summary>The main loop is one loop over a platform: a fake one shows what the loop asks of it.</summary>
public sealed class PlatformTests : EngineTest
{
    /// <summary>
    /// A new GUID for each test instance keeps runs from sharing saved data. The path is only named
    /// here, not created.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-platform-" + Guid.NewGuid().ToString("N"));

    private sealed class FakeWindow : IPlatform
    {
        /// <summary>
        /// Frames counts the frames granted, not the calls: the call that returns false leaves it
        /// as it was.
        /// </summary>
        public int Frames, Opened, Disposed;
        public int CloseAt = int.MaxValue;
        public bool CanOpenAnswer = true;
        /// <summary>Seen at the start of the last frame (the host resets the world when it stops).</summary>
        public double GameTime;
        public string? SceneName;
        public bool HasWindow => true;

        public bool CanOpen(out string reason)
        {
            // The reason is filled in whatever the answer is; the bool alone decides.
            reason = "no display here";
            return CanOpenAnswer;
        }

        public bool TryOpen(HostOptions options, out IGraphics graphics, out string reason)
        {
            Opened++;
            graphics = new NullGraphics();
            reason = "";
            return true;
        }

        public bool BeginFrame(RawInput raw, bool readPointer)
        {
            // Tested before counting: with CloseAt = 3 the first three calls return true and the
            // fourth returns false with Frames still 3.
            if (Frames >= CloseAt) return false;
            Frames++;
            GameTime = Time.GameTimeD;
            SceneName = SceneManager.ActiveScene?.Name;
            return true;
        }

        /// <summary>
        /// A constant length makes the game time a plain multiple of the steps taken.
        /// </summary>
        public float FrameSeconds(int frame) => 0.02f;

        public void Screenshot(string path, int line) { }

        public void Dispose() => Disposed++;
    }

    /// <summary>
    /// With frames left null there is no frame limit, so something else has to end the run, as
    /// CloseAt does in the closing test. Quality is a named level here; only the tier test changes
    /// it to "auto".
    /// </summary>
    private HostOptions Options(int? frames = null) => new()
    {
        App = new AppIdentity("Test App", "Test App Data", "Start"),
        DataDir = _dir,
        Frames = frames,
        Quality = "high",
    };

    /// <summary>
    /// The builder is empty because these tests look at the loop and not at the scene's content.
    /// </summary>
    private static void Register() => SceneManager.Register("Start", static () => { });

    [Fact]
    public void The_loop_steps_the_frames_asked_for_on_the_platform_and_closes_it()
    {
        var window = new FakeWindow();
        Assert.Equal(0, GameHost.Run(Options(frames: 5), window, Register));
        Assert.Equal(5, window.Frames);
        Assert.Equal(1, window.Opened);
        Assert.Equal(1, window.Disposed);
        // a window's frames run in real time: four frames of 0.02 s stepped before the fifth began
        Assert.Equal(0.08, window.GameTime, 3);
    }

    [Fact]
    public void Frames_held_to_a_set_length_leave_the_automatic_tier_where_it_is()
    {
        // 240 frames of 1/30 s make 8 s of game time.
        var o = Options(frames: 240);
        o.Quality = "auto";
        try
        {
            // a render held to 1/30 s a frame, as an off-line video is: long frames by the clock's measure
            GameHost.Run(o, new FakeWindow(), () => SceneManager.Register("Start", static () => GameHost.StepOverride = 1f / 30f));
            // Checked between the two runs, because the second one is meant to change the tier.
            Assert.Equal(Engine.Particles.ParticleTier.Normal, Engine.Particles.ParticleQuality.Tier);
            // without the hold the same frames step it down
            GameHost.Run(o, new SlowWindow(), Register);
            Assert.NotEqual(Engine.Particles.ParticleTier.Normal, Engine.Particles.ParticleQuality.Tier);
        }
        finally
        {
            // The tier is static and outlives a run, so it is put back even when an assertion
            // fails; otherwise later tests would start on the lowered tier.
            Engine.Particles.ParticleQuality.Reset();
        }
    }

    private sealed class SlowWindow : IPlatform
    {
        private readonly FakeWindow _inner = new();
        public bool HasWindow => true;
        public bool CanOpen(out string reason) => _inner.CanOpen(out reason);
        public bool TryOpen(HostOptions options, out IGraphics graphics, out string reason) => _inner.TryOpen(options, out graphics, out reason);
        public bool BeginFrame(RawInput raw, bool readPointer) => _inner.BeginFrame(raw, readPointer);
        /// <summary>
        /// About 33 ms a frame against FakeWindow's 20 ms, reported by the platform itself and not
        /// set through StepOverride.
        /// </summary>
        public float FrameSeconds(int frame) => 1f / 30f;
        public void Screenshot(string path, int line) { }
        public void Dispose() => _inner.Dispose();
    }

    [Fact]
    public void Closing_the_window_ends_the_loop()
    {
        var window = new FakeWindow { CloseAt = 3 };
        // No frame count is given, so the loop ends only because BeginFrame returns false, and
        // that still counts as a normal exit, 0.
        Assert.Equal(0, GameHost.Run(Options(), window, Register));
        Assert.Equal(3, window.Frames);
        Assert.Equal(1, window.Disposed);
    }

    [Fact]
    public void A_platform_that_cannot_open_is_one_line_and_exit_2_before_anything_starts()
    {
        var window = new FakeWindow { CanOpenAnswer = false };
        Assert.Equal(2, GameHost.Run(Options(frames: 1), window, Register));
        // Zero here shows that the answer of CanOpen is heeded before TryOpen is called.
        Assert.Equal(0, window.Opened);
        Assert.Equal(0, window.Frames);
    }

    [Fact]
    public void The_apps_identity_names_the_data_folder_and_the_first_scene()
    {
        // Only the last part of the path is compared, since the folders above it depend on the
        // machine and the user.
        Assert.Equal("Test App Data", Path.GetFileName(AppPaths.DefaultDataDirectory("Test App Data")));
        var window = new FakeWindow();
        Assert.Equal(0, GameHost.Run(Options(frames: 1), window, Register));
        Assert.Equal("Start", window.SceneName);
    }

    [Fact]
    public void The_start_up_prefetch_runs_while_the_window_opens_and_is_done_before_the_first_scene_builds()
    {
        var opened = new ManualResetEventSlim();
        bool doneBeforeScene = false, done = false;
        var window = new FakeWindow();
        var o = Options(frames: 1);
        o.Prefetch = () =>
        {
            // waits for the window to open: the host cannot be waiting for it before it opens
            Assert.True(opened.Wait(TimeSpan.FromSeconds(10)));
            // Keeps done false for a while after the window has opened, so a host that built the
            // scene without waiting for the prefetch would record false.
            Thread.Sleep(50);
            done = true;
        };
        // Hides the class's Register inside this test. The builder notes whether the prefetch had
        // finished at the moment the scene was built, reading done with Volatile because another
        // thread may have written it.
        void Register() => SceneManager.Register("Start", () => doneBeforeScene = Volatile.Read(ref done));
        Assert.Equal(0, GameHost.Run(o, new OpeningWindow(window, opened), Register));
        // Also catches a wait that timed out: the assertion inside the prefetch then throws before
        // done is set, and the scene sees false.
        Assert.True(doneBeforeScene);
    }

    [Fact]
    public void A_prefetch_that_fails_leaves_its_work_to_the_scene_and_the_run_goes_on()
    {
        // Capturing has to start before the run, or the message would be missed.
        using var log = Log.Capture();
        var o = Options(frames: 2);
        o.Prefetch = () => throw new InvalidOperationException("no pictures today");
        Assert.Equal(0, GameHost.Run(o, new FakeWindow(), Register));
        Assert.Contains(log.Infos, t => t.Contains("no pictures today", StringComparison.Ordinal));
    }

    /// <summary>Says when the window has opened.</summary>
    private sealed class OpeningWindow(FakeWindow inner, ManualResetEventSlim opened) : IPlatform
    {
        public bool HasWindow => true;
        public bool CanOpen(out string reason) => inner.CanOpen(out reason);
        public bool TryOpen(HostOptions options, out IGraphics graphics, out string reason)
        {
            bool ok = inner.TryOpen(options, out graphics, out reason);
            // Set only after the inner window has opened and before the host gets control back,
            // which releases a prefetch waiting on the event.
            opened.Set();
            return ok;
        }
        public bool BeginFrame(RawInput raw, bool readPointer) => inner.BeginFrame(raw, readPointer);
        public float FrameSeconds(int frame) => inner.FrameSeconds(frame);
        public void Screenshot(string path, int line) => inner.Screenshot(path, line);
        public void Dispose() => inner.Dispose();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        // A run that never made the folder raises DirectoryNotFoundException, which is an
        // IOException and so is ignored too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
