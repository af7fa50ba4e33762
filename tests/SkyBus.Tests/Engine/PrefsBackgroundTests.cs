using SkyBus.Engine;
using SkyBus.Engine.Prefs;

namespace SkyBus.Tests.Engine;

/// <summary>The preference writer thread: the frame's flush costs the game thread nothing, changes fold together, nothing is lost.</summary>
public sealed class PrefsBackgroundTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skybus-prefs-bg-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PrefsFile => Path.Combine(_dir, PreferenceStore.FileName);

    [Fact]
    public void Frame_flushes_allocate_nothing_on_the_game_thread_fold_together_and_the_last_value_is_on_disk_after_flush()
    {
        using var store = new PreferenceStore(_dir, new Log());
        store.WriteInBackground();
        store.SetInt("cash", 0);
        store.FlushDue();
        store.Flush();
        const int frames = 2000;
        long allocated = 0;
        for (int i = 1; i <= frames; i++)
        {
            store.SetString("note", (i & 1) == 0 ? "even" : "odd");
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.FlushDue();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        store.SetInt("cash", 1500);
        store.FlushDue();
        Assert.True(store.Flush());
        Assert.False(store.IsDirty);
        Assert.Equal(0, allocated);
        // Every write fsyncs: two thousand flushes in a tight loop can't each have been a write of their own.
        Assert.InRange(store.WriteCount, 2, frames / 2);
        var back = new PreferenceStore(_dir, new Log());
        Assert.Equal((1500, "even"), (back.GetInt("cash"), back.GetString("note")));
    }

    [Fact]
    public void The_writer_puts_a_frame_flush_on_disk_by_itself_and_a_changed_text_and_a_deleted_key_with_it()
    {
        using var store = new PreferenceStore(_dir, new Log());
        store.WriteInBackground();
        store.SetInt("cash", 500);
        store.SetString("name", "first");
        store.FlushDue();
        PreferenceStore? back = null;
        bool Written(Func<PreferenceStore, bool> shows)
        {
            // The game thread never writes here: only the writer can have put it there.
            if (!File.Exists(PrefsFile)) return false;
            back = new PreferenceStore(_dir, new Log());
            return shows(back);
        }
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Written(b => b.GetInt("cash") == 500) && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.Equal((500, "first"), (back?.GetInt("cash"), back?.GetString("name")));

        // A change of text alone, and then a key taken away alone, are changes too.
        store.SetString("name", "second");
        store.FlushDue();
        deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Written(b => b.GetString("name") == "second") && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.Equal("second", back!.GetString("name"));
        store.DeleteKey("cash");
        Assert.True(store.IsDirty, "taking a key away left nothing to write");
        store.FlushDue();
        deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Written(b => !b.HasKey("cash")) && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.False(back!.HasKey("cash"));
    }

    [Fact]
    public void A_failing_write_keeps_the_values_says_so_once_and_the_flush_after_the_repair_writes_them()
    {
        var log = new Log();
        using var store = new PreferenceStore(_dir, log);
        store.WriteInBackground();
        // A folder where the file should be: the write is refused, as a full or read-only disk would refuse it.
        Directory.CreateDirectory(PrefsFile);
        for (int i = 0; i < 50; i++)
        {
            store.SetInt("cash", i);
            store.FlushDue();
        }
        Assert.False(store.Flush());
        Assert.True(store.IsDirty);
        Assert.Equal(49, store.GetInt("cash"));
        Assert.Equal(1, log.WarningCount);

        Directory.Delete(PrefsFile);
        Assert.True(store.Flush());
        Assert.Equal(49, new PreferenceStore(_dir, new Log()).GetInt("cash"));
    }

    [Fact]
    public void Dispose_writes_what_the_writer_had_not_reached_yet()
    {
        var store = new PreferenceStore(_dir, new Log());
        store.WriteInBackground();
        store.SetInt("cash", 500);
        store.SetString("video_unlock", "yes");
        store.FlushDue();
        store.Dispose();
        var back = new PreferenceStore(_dir, new Log());
        Assert.Equal((500, "yes"), (back.GetInt("cash"), back.GetString("video_unlock")));
    }
}
