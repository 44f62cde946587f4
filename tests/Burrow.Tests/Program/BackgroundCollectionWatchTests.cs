using Xunit;

namespace Burrow.Tests.App;

public class BackgroundCollectionWatchTests
{
    [Fact]
    public void Only_frames_at_a_full_collection_are_set_aside_and_real_bytes_count_again_after_it()
    {
        var watch = new BackgroundCollectionWatch();
        watch.BeginFrame();
        Assert.False(watch.SetAside(0));
        Assert.False(watch.SetAside(100)); // no full collection about: the bytes are the drawing's

        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        watch.BeginFrame();
        Assert.True(watch.SetAside(4408));  // the frame the collection began before
        Assert.False(watch.SetAside(0));    // a frame without bytes is never set aside

        // Once the collector is done, bytes are the drawing's again, though within the watched frames.
        watch.BeginFrame();
        Assert.False(watch.SetAside(100));
        Assert.Equal(1, watch.FramesSetAside);
        Assert.Equal(4408, watch.BytesSetAside);
    }
}
