/*
 * Tries NoFollowFile's ways of opening and reading against things that are not regular files, and
 * against size bounds, folders and missing files. Each planted thing is combined with each use,
 * and the open runs on a worker with a time limit because a FIFO can block its opener. The
 * exception type matters as much as the refusal, as it separates a planted file from one that is
 * only out of reach.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Spotless.Engine.Persistence;

namespace Spotless.Engine.Tests.Persistence;

/// <summary>The one opener of the game's files: only regular files, never through a link, never blocking, read whole within a bound.</summary>
public sealed class NoFollowFileTests : IDisposable
{
    /// <summary>
    /// Long enough for a busy machine; only an open that blocks should use it up.
    /// </summary>
    private static readonly TimeSpan Prompt = TimeSpan.FromSeconds(10);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Four things times four uses gives 16 rows.
    /// </summary>
    public static TheoryData<string, string> Planted()
    {
        var data = new TheoryData<string, string>();
        foreach (var what in new[] { "a FIFO", "a link to /dev/zero", "a character device", "a socket" })
            foreach (var use in new[] { "read", "read whole", "append", "lock" })
                data.Add(what, use);
        return data;
    }

    [Theory]
    [MemberData(nameof(Planted))]
    public async Task Anything_but_a_regular_file_is_refused_at_once_and_left_as_it_was(string what, string use)
    {
        // FIFOs, /dev files and these socket paths are set up the Linux way, so elsewhere the test
        // passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Making a device node takes root rights, so that case borrows one that exists and needs
        // no setup below.
        var path = what == "a character device" ? "/dev/null" : _folder.File("game.file");
        using var socket = what == "a socket" ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) : null;
        switch (what)
        {
            // 0x1B6 is octal 666, read and write for everyone before the umask; C# has no octal
            // literals.
            case "a FIFO": Assert.Equal(0, mkfifo(path, 0x1B6)); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a socket": socket!.Bind(new UnixDomainSocketEndPoint(path)); break;
        }

        // On another thread, so that an open that blocks fails the test rather than hanging it.
        var open = Task.Run(() => use switch
        {
            "read" => NoFollowFile.OpenRead(path).Length,
            "read whole" => NoFollowFile.ReadAll(path, 1024).Length,
            "append" => NoFollowFile.OpenAppend(path).Length,
            _ => NoFollowFile.TryLock(path)!.Length,
        });
        // WhenAny does not throw when the open fails, so this line judges only the time. The
        // exception surfaces in the await below.
        Assert.True(await Task.WhenAny(open, Task.Delay(Prompt)) == open, $"{use} of {what} blocked");
        var refused = await Assert.ThrowsAsync<UnsafeFileException>(() => open);
        // The link must be reported as a link and not as the device behind it, which shows that it
        // was not followed.
        Assert.Contains(what == "a link to /dev/zero" ? "a symbolic link" : what, refused.Message);
        if (what == "a link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(path).LinkTarget);
    }

    /// <summary>
    /// The bound is inclusive: 1024 bytes pass, 1025 do not, and an empty file is a valid one.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1024, true)]
    [InlineData(1025, false)]
    public void A_file_read_whole_may_be_as_long_as_its_bound_and_no_longer(int length, bool read)
    {
        var path = _folder.File("game.file");
        File.WriteAllBytes(path, Enumerable.Repeat((byte)'a', length).ToArray());
        if (read)
        {
            Assert.Equal(length, NoFollowFile.ReadAll(path, 1024).Length);
            return;
        }
        var tooLarge = Assert.Throws<FileTooLargeException>(() => NoFollowFile.ReadAll(path, 1024));
        Assert.Equal(length, tooLarge.Length);
        Assert.Contains("1025 bytes long, more than the 1024", tooLarge.Message);
    }

    [Fact]
    public void A_folder_is_out_of_reach_but_not_a_planted_file()
    {
        var inner = Directory.CreateDirectory(_folder.File("game.file")).FullName;
        var refused = Assert.ThrowsAny<IOException>(() => NoFollowFile.OpenRead(inner));
        // A folder fails as an ordinary I/O error, so callers can tell it from something planted.
        Assert.IsNotType<UnsafeFileException>(refused);
        Assert.Throws<FileNotFoundException>(() => NoFollowFile.ReadAll(_folder.File("missing"), 1024));
    }

    /// <summary>
    /// .NET has no call of its own for making a FIFO. Returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
