using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Platform.Tests.Scene;

public sealed class FrameThreadTests
{
    [Fact]
    public async Task The_frame_thread_is_the_one_that_ran_the_latest_frame()
    {
        using var backend = new HeadlessBackend(100, 100);
        using var store = new MemoryPreferenceStore();
        using var engine = new Engine(backend, store);

        // A window's start-up runs the first frame on a worker while the window opens; the rest run here.
        var onWorker = await Task.Run(() =>
        {
            engine.RunFrame();
            return engine.OnFrameThread;
        });
        Assert.True(onWorker);
        Assert.False(engine.OnFrameThread);

        engine.RunFrame();
        Assert.True(engine.OnFrameThread);
        Assert.False(await Task.Run(() => engine.OnFrameThread));
    }
}
