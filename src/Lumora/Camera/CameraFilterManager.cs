using Lumora.Engine;

namespace Lumora.Cameras;

/// <summary>Switches the display's picture filter by name: a grading profile, or a shader material over
/// the default profile.</summary>
public sealed class CameraFilterManager : Behaviour
{
    /// <summary>The camera whose post-processing profile decides the grading.</summary>
    public Engine.Camera? _ppManager;
    public List<FilterType> _filterTypeList = new();
    public CameraShader? _cameraShader;
    public PostProcessProfile? _defaultProfile;

    public void OnButtonClickFilter(string filterName)
    {
        FilterType? found = null;
        foreach (var f in _filterTypeList)
            if (f._filterName == filterName) { found = f; break; }
        if (found is null) return;
        if (found._filterProfile is not null)
        {
            SetProfile(found._filterProfile);
            if (_cameraShader is not null) _cameraShader.Mat = null;
        }
        else
        {
            if (_cameraShader is not null) _cameraShader.Mat = found._filterMaterial;
            SetProfile(_defaultProfile);
        }
    }

    public void SetFilter()
    {
        if (_filterTypeList.Count > 0) SetProfile(_filterTypeList[0]._filterProfile);
    }

    private void SetProfile(PostProcessProfile? p)
    {
        if (_ppManager is not null) _ppManager.PostProfile = p;
    }
}
