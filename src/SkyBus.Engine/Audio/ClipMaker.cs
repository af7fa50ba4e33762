namespace SkyBus.Engine.Audio;

/// <summary>
/// Makes clips that were declared to be made later, one at a time on a background thread: a tune takes a tenth of a
/// second or more and several times its own size in working buffers, so they are neither made on the frame nor
/// side by side.
/// </summary>
internal static class ClipMaker
{
    private static readonly Queue<AudioClip> Waiting = new();
    private static bool _running;

    public static void Enqueue(AudioClip clip)
    {
        lock (Waiting)
        {
            Waiting.Enqueue(clip);
            if (_running) return;
            _running = true;
        }
        new Thread(Run) { IsBackground = true, Name = "audio clip maker", Priority = ThreadPriority.BelowNormal }.Start();
    }

    private static void Run()
    {
        while (true)
        {
            AudioClip clip;
            lock (Waiting)
            {
                if (Waiting.Count == 0) { _running = false; return; }
                clip = Waiting.Dequeue();
            }
            // A failure stays on the clip (Failure), where the mixer reports it when the clip is played.
            try { clip.MakeNow(); }
            catch (InvalidOperationException) { }
        }
    }
}
