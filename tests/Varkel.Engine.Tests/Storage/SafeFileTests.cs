/*
 * Checks which files SafeFile agrees to read or append to, using real files, links and pipes in a
 * temporary folder. Each test gets its own folder, since xUnit makes a new instance per test, and
 * Dispose removes it with everything inside.
 */
using System.Diagnostics;
using System.Text;
using Varkel.Engine.Storage;

namespace Varkel.Engine.Tests.Storage;

public sealed class SafeFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("varkel-safefile-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string At(string name) => Path.Combine(dir, name);

    public static TheoryData<string, string> Refused => new()
    {
        { "fifo", "not a regular file" },
        { "zero-link", "not a regular file" },
        { "folder", "a folder" },
        { "missing", "no such file" },
        { "large", "too large" },
        { "bad-utf8", "not valid UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Files_that_are_not_small_regular_utf8_files_are_refused_at_once_naming_the_file(string kind, string problem)
    {
        var path = At(kind);
        // The "missing" kind has no case, so nothing is created at its path.
        switch (kind)
        {
            case "fifo":
                // Opening a pipe that has no writer normally blocks, so this kind shows that the
                // refusal comes without waiting.
                Process.Start("mkfifo", path).WaitForExit();
                break;
            case "zero-link":
                // The link leads to a device that never ends, so a read to the end would not
                // finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "large":
                // One byte over the cap of 100 used below.
                File.WriteAllBytes(path, new byte[101]);
                break;
            case "bad-utf8":
                // 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte.
                File.WriteAllBytes(path, [(byte)'{', 0xC3, 0x28, (byte)'}']);
                break;
        }

        var read = Task.Run(() => SafeFile.ReadAllText(path, cap: 100));
        // A read that hangs ends in a TimeoutException after ten seconds, which fails the
        // assertion instead of stalling the run.
        var e = await Assert.ThrowsAsync<SafeFileException>(() => read.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_regular_file_reads_whole_through_a_link_and_without_its_byte_order_mark()
    {
        File.WriteAllBytes(At("a.json"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"名\":1}")]);
        File.CreateSymbolicLink(At("b.json"), At("a.json"));

        Assert.Equal("{\"名\":1}", SafeFile.ReadAllText(At("b.json"), cap: 100));
    }

    [Fact]
    public void Appending_through_a_link_is_refused_and_creates_nothing()
    {
        var outside = At("outside.txt");
        // The link's target does not exist, so an append that followed the link would create it;
        // the last check shows that it did not.
        File.CreateSymbolicLink(At("log.txt"), outside);

        Assert.Throws<SafeFileException>(() => SafeFile.OpenAppend(At("log.txt")));
        Assert.False(File.Exists(outside));
    }
}
