using System.Runtime.InteropServices;
using System.Text;
using Spotless.Engine;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// Keeps the game playing when its standard output or error cannot be written: a closed
/// stream (<c>2&gt;&amp;-</c>), a full device or disk under it (<c>&gt;/dev/full</c>), a reader that
/// went away. The first write that fails gives that stream up for the rest of the run (the log
/// file still gets every line), and the log says so once.
/// </summary>
/// <remarks>
/// A stream closed at start is never written: its descriptor is given <c>/dev/null</c>, so that
/// no file the game opens later (its preferences, its log) takes descriptor 1 or 2 and receives
/// the printed lines. The runtime may have taken such a descriptor before the game's code runs
/// (for a pipe of its own); it opens its descriptors close-on-exec, which a stream inherited
/// from the parent never is, so such a descriptor counts as closed too. The process has one set
/// of standard streams, so this is set up once, process-wide.
/// </remarks>
internal static class StandardStreams
{
    private static readonly object Gate = new();
    private static Log? _log;
    private static readonly List<string> Unreported = new();

    /// <summary>Call first thing in Main: fills closed descriptors and puts the guards in place.</summary>
    public static void Guard()
    {
        var unix = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();
        var outClosed = unix && ClosedAtStart(1);
        var errorClosed = unix && ClosedAtStart(2);
        Console.SetOut(new GuardedWriter(Console.Out, "standard output", outClosed));
        Console.SetError(new GuardedWriter(Console.Error, "standard error", errorClosed));
    }

    /// <summary>Where a stream given up is reported: the run's log, once it exists (one given up before is reported now).</summary>
    public static void ReportTo(Log log)
    {
        string[] earlier;
        lock (Gate)
        {
            _log = log;
            earlier = Unreported.ToArray();
            Unreported.Clear();
        }
        foreach (var line in earlier) log.Warning(line);
    }

    private static void Report(string line)
    {
        Log? log;
        lock (Gate)
        {
            log = _log;
            if (log is null) Unreported.Add(line);
        }
        log?.Warning(line);
    }

    // Closed, or taken by the runtime; a closed one is filled with /dev/null (see the remarks).
    private static bool ClosedAtStart(int fd)
    {
        try
        {
            var flags = fcntl(fd, FGetFd);
            if (flags >= 0) return (flags & FdCloExec) != 0;
            if (Marshal.GetLastPInvokeError() != Ebadf) return false;
            // The lowest free descriptor is the one just found closed.
            var opened = open("/dev/null", OWrOnly);
            if (opened >= 0 && opened != fd) _ = close(opened);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // No C library to ask: the stream is used as it is.
        }
    }

    private const int FGetFd = 1, FdCloExec = 1, Ebadf = 9, OWrOnly = 1;

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int command);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    /// <summary>Writes through to the stream until a write fails, then drops everything.</summary>
    private sealed class GuardedWriter : TextWriter
    {
        private readonly TextWriter inner;
        private readonly string name;
        private volatile bool _givenUp;

        public GuardedWriter(TextWriter inner, string name, bool closed)
        {
            this.inner = inner;
            this.name = name;
            _givenUp = closed;
            if (closed) Report($"{name} was closed when the game started; nothing is written to it");
        }

        public override Encoding Encoding => inner.Encoding;

        public override void Write(char value)
        {
            if (_givenUp) return;
            try { inner.Write(value); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { GiveUp(e); }
        }

        public override void Write(string? value)
        {
            if (_givenUp) return;
            try { inner.Write(value); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { GiveUp(e); }
        }

        public override void Write(char[] buffer, int index, int count)
        {
            if (_givenUp) return;
            try { inner.Write(buffer, index, count); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { GiveUp(e); }
        }

        public override void WriteLine(string? value)
        {
            if (_givenUp) return;
            try { inner.WriteLine(value); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { GiveUp(e); }
        }

        public override void Flush()
        {
            if (_givenUp) return;
            try { inner.Flush(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { GiveUp(e); }
        }

        private void GiveUp(Exception e)
        {
            if (_givenUp) return;
            _givenUp = true;
            Report($"{name} cannot be written ({(e.InnerException ?? e).Message}); the game no longer writes to it, and the log file keeps every line");
        }
    }
}
