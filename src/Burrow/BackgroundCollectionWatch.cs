namespace Burrow;

/// <summary>
/// Tells the frames whose allocation count a background collection may have upset. While the
/// collector works beside the game, the main thread's byte count
/// (<see cref="GC.GetAllocatedBytesForCurrentThread"/>) can jump by up to one allocation buffer,
/// several kilobytes, across a stretch that allocated nothing at all (seen inside pure GL calls; it
/// never happens with the non-concurrent collector). A frame that shows bytes while a full
/// collection was running at its start or its end, or began in it, is set aside and reported on its
/// own instead of being added to the drawing's figure. The collector's history is read only in the
/// <see cref="WatchFrames"/> frames after a full collection began: watching costs nothing otherwise.
/// </summary>
public sealed class BackgroundCollectionWatch
{
    /// <summary>How long after a full collection began it is looked for (half a second).</summary>
    public const int WatchFrames = 30;

    int gen2Seen = GC.CollectionCount(2), gen2AtFrameStart, framesSinceGen2 = int.MaxValue;
    long gen2SeenAt;
    bool runningAtStart;

    public int FramesSetAside { get; private set; }
    public long BytesSetAside { get; private set; }

    /// <summary>Call as a frame's drawing starts.</summary>
    public void BeginFrame()
    {
        if (framesSinceGen2 < int.MaxValue) framesSinceGen2++;
        gen2AtFrameStart = GC.CollectionCount(2);
        if (gen2AtFrameStart != gen2Seen)
        {
            gen2Seen = gen2AtFrameStart;
            framesSinceGen2 = 0;
            // The number of collections so far is at least the index the newest one began with.
            gen2SeenAt = GC.CollectionCount(0);
            runningAtStart = true;
        }
        else runningAtStart = runningAtStart && Unfinished();
    }

    bool Unfinished() => framesSinceGen2 <= WatchFrames
        && gen2SeenAt > Math.Max(GC.GetGCMemoryInfo(GCKind.Background).Index, GC.GetGCMemoryInfo(GCKind.FullBlocking).Index);

    /// <summary>Whether the frame's <paramref name="allocated"/> bytes are set aside (and counted apart).</summary>
    public bool SetAside(long allocated)
    {
        if (allocated == 0) return false;
        if (!runningAtStart && GC.CollectionCount(2) == gen2AtFrameStart && !Unfinished()) return false;
        FramesSetAside++;
        BytesSetAside += allocated;
        return true;
    }
}
