using Lumora.Engine;

namespace Lumora.Cameras;

/// <summary>One picture filter: a grading profile, or (without one) a shader material.</summary>
[DataRecord]
public sealed class FilterType
{
    public string _filterName = "";
    public PostProcessProfile? _filterProfile;
    public PostMaterial? _filterMaterial;
}
