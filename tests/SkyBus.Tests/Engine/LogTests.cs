/*
 * Checks that the log folds consecutive repeats of a line into one line and a count, while
 * InfoCount still counts each call.
 */
using SkyBus.Engine;

namespace SkyBus.Tests.Engine;

public class LogTests
{
    [Fact]
    public void A_line_repeated_every_frame_is_kept_once_in_the_file_with_a_count()
    {
        string dir = Directory.CreateTempSubdirectory("skybus-log-").FullName;
        using (var log = new Log())
        {
            log.OpenFile(dir);
            log.Info("landed");
            for (int i = 0; i < 500; i++) log.Info("chalta reh");
            log.Warning("chalta reh"); // another level is another line
            log.Info("done");
            // The sum is 1 "landed", 500 repeats and 1 "done"; the warning is not counted. In the
            // file the 500 become one line plus "499 more times".
            Assert.Equal(502, log.InfoCount);
        }
        string[] lines = File.ReadAllLines(Path.Combine(dir, "skybus.log"));
        Assert.Equal(5, lines.Length);
        Assert.EndsWith("Info: chalta reh", lines[1]);
        Assert.EndsWith("(the line above repeated 499 more times)", lines[2]);
        Assert.EndsWith("Warning: chalta reh", lines[3]);
        Assert.EndsWith("Info: done", lines[4]);
        Assert.EndsWith("Info: landed", lines[0]);
        Assert.Contains("Info: (the line", lines[2]);
    }
}
