using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora.Capture;

/// <summary>The camera's picture: a camera with the scene camera's view draws into an off-screen target
/// of the video's size on the frames the clock asks for, and the drawing hands its pixels to the
/// recording.</summary>
public sealed class CameraInput
{
    private readonly Camera _source;
    private readonly Camera _camera;
    private readonly RenderTexture _target;

    /// <summary>The camera that draws the video's frames.</summary>
    public Camera Camera => _camera;

    public CameraInput(VideoEncoder recorder, Camera source, Transform parent)
    {
        _source = source;
        var go = new GameObject("VideoCamera", parent);
        _camera = go.AddComponent<Camera>();
        _camera.Enabled = false;
        _target = new RenderTexture(recorder.Settings.Width, recorder.Settings.Height) { Reader = recorder };
        _camera.MirrorOf = source;
    }

    /// <summary>This frame is drawn for the video as its frame number <paramref name="frame"/>.</summary>
    public void Capture(long frame)
    {
        if (!EngineObject.IsAlive(_camera) || !EngineObject.IsAlive(_source)) return;
        RecordCamera.Follow(_camera, _source);
        _camera.TargetTexture = _target;
        _target.ReadTag = frame;
        _camera.Enabled = true;
    }

    /// <summary>No frame is due: the camera does not draw.</summary>
    public void Idle()
    {
        if (EngineObject.IsAlive(_camera) && _camera.Enabled) _camera.Enabled = false;
    }

    public void Close()
    {
        _target.Release();
        if (EngineObject.IsAlive(_camera)) EngineObject.Destroy(_camera.GameObject);
    }
}
