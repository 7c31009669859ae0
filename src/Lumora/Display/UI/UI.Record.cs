using System.Collections;
using System.Globalization;
using Lumora.Capture;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Display.UI;

/// <summary>The display screen's video controls: the record button, the running timer with its blinking
/// dot, the length limit, and the finished video put in the album and shared.</summary>
public sealed partial class UI
{
    public const string ShowRecordParameter = "ShowRecord";
    public const string AlbumFailedPrefix = "Could not save into the album; the video is in ";

    public VideoRecorder? _videoRecorder;
    public Image? _redDot;
    public Text? _recordTimer;
    /// <summary>The longest recording, in seconds.</summary>
    public int _maximumRecordSeconds = 120;

    private const double TimerStepSeconds = 0.1;

    /// <summary>The record button; while a recording runs it stops it.</summary>
    public void OnButtonDownRecord()
    {
        if (_isRecording)
        {
            StopRecording();
            return;
        }
        if (Permissions.HasUserAuthorizedPermission(Permissions.ExternalStorageRead)) RecordBegin();
        else
        {
            Permissions.RequestUserPermission(Permissions.ExternalStorageRead);
            PermissionRequired();
        }
    }

    /// <summary>Starts the recorder, the timer and the recording badge; a recorder that cannot start (it
    /// says why) leaves the screen as it was.</summary>
    public void RecordBegin()
    {
        if (_isRecording) return;
        if (!IsAlive(_videoRecorder) || !_videoRecorder!.StartRecording()) return;
        _isRecording = true;
        StartRoutine(StartRecordTimer(), nameof(StartRecordTimer));
        SetBool(ShowRecordParameter, true);
    }

    public void StopRecording()
    {
        SetBool(ShowRecordParameter, false);
        if (IsAlive(_videoRecorder) && _videoRecorder!._recording) _videoRecorder.StopRecording(_albumName);
        _isRecording = false;
    }

    /// <summary>The recording's counters, one step every 0.1 s.</summary>
    public sealed class RecordTimer
    {
        public int minutes, seconds, milliseconds, redDotTimer, timer;

        /// <summary>The dot's tint for this step: lit for steps 0 to 5, dark for 6 to 10; after that the
        /// blink counter starts again and the tint stays (null).</summary>
        public Color? DotTint()
        {
            if (redDotTimer <= 5) return new Color(1, 0, 0, 1);
            if (redDotTimer <= 10) return new Color(1, 0, 0, 0);
            redDotTimer = 0;
            return null;
        }

        public string Text =>
            (minutes < 10 ? "0" : "") + minutes.ToString(CultureInfo.InvariantCulture) + ":" +
            (seconds < 10 ? "0" : "") + seconds.ToString(CultureInfo.InvariantCulture) + ":" +
            (milliseconds < 10 ? "00" : milliseconds.ToString(CultureInfo.InvariantCulture));

        private static string[] _texts = [];

        /// <summary>The texts up to <paramref name="seconds"/> are made at once, so the running timer
        /// makes no string each step.</summary>
        public static void PrepareTexts(int seconds)
        {
            int n = (Math.Max(seconds, 0) + 1) * 10;
            if (_texts.Length >= n) return;
            var texts = new string[n];
            var t = new RecordTimer();
            for (int i = 0; i < n; i++, t.Step()) texts[i] = t.Text;
            _texts = texts;
        }

        /// <summary><see cref="Text"/>, from the prepared texts where it is one of them.</summary>
        public string ShownText
        {
            get
            {
                int i = (minutes * 60 + seconds) * 10 + milliseconds / 10;
                return i < _texts.Length ? _texts[i] : Text;
            }
        }

        /// <summary>Seconds recorded.</summary>
        public int Elapsed => minutes * 60 + seconds;

        public void Step()
        {
            milliseconds += 10;
            redDotTimer++;
            if (milliseconds > 99)
            {
                seconds++;
                milliseconds = 0;
            }
            if (seconds >= 60)
            {
                minutes++;
                seconds = 0;
                timer++;
            }
        }
    }

    /// <summary>The last timer's counters (tests read them).</summary>
    public RecordTimer? CurrentRecordTimer { get; private set; }

    /// <summary>One step for every 0.1 s of real time since the start, several in a slow frame, so the
    /// text keeps up with the recording's length however fast the frames come.</summary>
    private IEnumerator StartRecordTimer()
    {
        var t = new RecordTimer();
        CurrentRecordTimer = t;
        RecordTimer.PrepareTexts(_maximumRecordSeconds);
        double start = Time.RealTimeD;
        long steps = 0;
        ShowTimer(t);
        while (true)
        {
            yield return null;
            if (!_isRecording) yield break;
            long due = (long)((Time.RealTimeD - start) / TimerStepSeconds + 1e-6);
            while (steps < due)
            {
                t.Step();
                steps++;
                // the limit is on the seconds recorded (the minutes counter alone would allow hours)
                if (t.Elapsed >= _maximumRecordSeconds)
                {
                    StopRecording();
                    yield break;
                }
                ShowTimer(t);
            }
        }
    }

    private void ShowTimer(RecordTimer t)
    {
        if (t.DotTint() is { } tint && IsAlive(_redDot)) _redDot!.Color = tint;
        if (IsAlive(_recordTimer)) _recordTimer!.Content = t.ShownText;
    }

    /// <summary>A finished video: into the album, to the gallery, then offered for sharing.</summary>
    public void VideoRecorded(string path)
    {
        if (!VideoRecorder.MoveToAlbum(path, _albumName, out var moved, out var why))
        {
            Log.Error("Could not move the video into the album: " + why + "; it stays at " + moved);
            Toast.Show(AlbumFailedPrefix + ShareSheet.Shorten(Path.GetDirectoryName(moved) ?? moved), 6f);
            return;
        }
        GalleryPlugin.CallStatic(GalleryPlugin.AddVideoToGallery, moved, VideoRecorder.VideoMime, Path.GetFileName(moved));
        var copy = GalleryPlugin.GalleryPathOf(moved);
        ShareSheet.ShareFile(File.Exists(copy) ? copy : moved, shareSubject, textToShare);
    }

    /// <summary>The recording ended by itself (ffmpeg stopped, the disk filled): the screen leaves its
    /// recording state; the recorder has said why.</summary>
    public void RecordingFailed(string why)
    {
        if (!_isRecording) return;
        SetBool(ShowRecordParameter, false);
        _isRecording = false;
    }
}
