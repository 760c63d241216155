/*
 * Checks how log files are named and rotated when runs follow one another and when copies run at
 * once. One test walks through it in order: a finished run's log moves to game.1.log, while copies
 * opened during a run get numbered names of their own. Open streams stand in for running copies,
 * so the order of Open and Dispose calls is the scenario itself.
 */
using System.Text;

namespace Brawlfield.Engine.Tests.Diagnostics;

public class SessionLogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brawlfield-logs-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// The directory is not created here but by the first Open, so it may be missing if that call
    /// failed.
    /// </summary>
    public void Dispose() { if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true); }

    private static void Write(FileStream s, string text) { var b = Encoding.UTF8.GetBytes(text); s.Write(b); s.Flush(); }
    private string Read(string name) => File.ReadAllText(Path.Combine(_dir, name));

    [Fact]
    public void A_new_run_keeps_the_previous_log_and_a_second_running_copy_writes_its_own_file()
    {
        var (first, path1) = SessionLogFile.Open(_dir, "game");
        Assert.Equal(Path.Combine(_dir, "game.log"), path1);
        Write(first, "run 1");
        first.Dispose();

        var (again, _) = SessionLogFile.Open(_dir, "game");
        Assert.Equal("run 1", Read("game.1.log"));
        Assert.Equal(0, again.Length);
        Write(again, "run 2");

        // While it runs, other copies neither empty its file nor share it.
        var (second, path2) = SessionLogFile.Open(_dir, "game");
        var (third, path3) = SessionLogFile.Open(_dir, "game");
        Assert.Equal(Path.Combine(_dir, "game-2.log"), path2);
        Assert.Equal(Path.Combine(_dir, "game-3.log"), path3);
        Write(second, "copy 2");
        Assert.Equal(5, again.Length);                          // "run 2" untouched by the other copies
        Assert.Equal("run 1", Read("game.1.log"));
        again.Dispose(); second.Dispose(); third.Dispose();
        Assert.Equal("copy 2", Read("game-2.log"));

        // With the streams closed the plain name is free again. The log of run 2 replaces run 1 in
        // game.1.log.
        var (later, path) = SessionLogFile.Open(_dir, "game");
        Assert.Equal(path1, path);
        Assert.Equal("run 2", Read("game.1.log"));
        later.Dispose();
    }
}
