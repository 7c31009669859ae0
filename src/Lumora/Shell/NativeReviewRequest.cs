using Lumora.Engine;

namespace Lumora.Shell;

/// <summary>
/// The in-app review request. The desktop has no in-app review service, so the request answers false
/// and the caller keeps to the store page; a platform with such a service fills it in here.
/// </summary>
public sealed class NativeReviewRequest : Behaviour
{
    /// <summary>Whether an in-app review was requested.</summary>
    public bool RequestReview() => false;
}
