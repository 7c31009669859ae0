/*
 * Feeds SceneSettle frames and scene loads by hand, with a callback that only counts how often a
 * collection is asked for.
 */
using Lumora.Engine.Hosting;

namespace Lumora.Engine.Tests.Hosting;

public class SceneSettleTests
{
    [Fact]
    public void Each_scene_load_is_followed_by_one_collection_once_its_first_frames_are_over()
    {
        int collections = 0;
        var settle = new SceneSettle(() => collections++);
        // No scene has been loaded yet, so no number of frames may trigger the callback.
        for (int i = 0; i < 100; i++) settle.FrameDone();
        Assert.Equal(0, collections);

        settle.SceneLoaded();
        for (int i = 0; i < SceneSettle.AfterFrames - 1; i++) settle.FrameDone();
        Assert.Equal(0, collections);
        settle.FrameDone();
        Assert.Equal(1, collections);
        for (int i = 0; i < 100; i++) settle.FrameDone();
        Assert.Equal(1, collections);

        // a scene loaded while the last one's wait runs starts the wait again
        settle.SceneLoaded();
        // Ten frames are less than the full wait. Had the second load not restarted it, the
        // callback would come ten frames early and the count below would already be 2.
        for (int i = 0; i < 10; i++) settle.FrameDone();
        settle.SceneLoaded();
        for (int i = 0; i < SceneSettle.AfterFrames - 1; i++) settle.FrameDone();
        Assert.Equal(1, collections);
        settle.FrameDone();
        Assert.Equal(2, collections);
    }
}
