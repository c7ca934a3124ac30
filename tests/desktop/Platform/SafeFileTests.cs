/*
 * Checks that SafeFile.Read tells a readable save from a missing one and from anything else that
 * can sit at its path, without blocking. Make puts one kind of entry at a fixed path in a fresh
 * temp folder, and the single theory reads it under a time limit and compares status, bytes and
 * problem text.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Zupplo.Desktop.Platform;

namespace Zupplo.Desktop.Tests.Platform;

public sealed class SafeFileTests : IDisposable
{
    readonly TempFolder dir = new();
    // Held open: disposing a bound socket removes its file.
    Socket? socket;

    public void Dispose()
    {
        // Null except in the Socket case. It goes before the folder, while the socket's file is
        // still there to remove.
        socket?.Dispose();
        dir.Dispose();
    }

    public enum Kind { Regular, LinkToRegular, Missing, LinkToNothing, Folder, Fifo, LinkToFifo, LinkToDevZero, Socket, Oversized }

    /// <summary>
    /// Returns the same path for each kind, even for Missing, where nothing is created. Link
    /// targets sit beside it in the temp folder, so they are removed with it.
    /// </summary>
    string Make(Kind kind)
    {
        string path = dir["save.json"];
        switch (kind)
        {
            case Kind.Regular: File.WriteAllText(path, "{}"); break;
            case Kind.LinkToRegular: File.WriteAllText(dir["real.json"], "{}"); File.CreateSymbolicLink(path, dir["real.json"]); break;
            case Kind.Missing: break;
            case Kind.LinkToNothing: File.CreateSymbolicLink(path, dir["nowhere"]); break;
            case Kind.Folder: Directory.CreateDirectory(path); break;
            case Kind.Fifo: MakeFifo(path); break;
            case Kind.LinkToFifo: MakeFifo(dir["pipe"]); File.CreateSymbolicLink(path, dir["pipe"]); break;
            case Kind.LinkToDevZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Kind.Socket:
                socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // Binding creates the entry at the path. Unix socket paths are limited to about
                // 100 bytes; under /tmp this one is 59 characters, so a longer file or folder name
                // could break the case.
                socket.Bind(new UnixDomainSocketEndPoint(path));
                break;
            case Kind.Oversized:
                // The stream is closed before the path is returned, so the read meets a finished
                // file.
                using (var fs = File.Create(path)) fs.SetLength(SafeFile.MaxBytes + 1); // sparse: no real 16 MB written
                break;
        }
        return path;
    }

    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Missing and LinkToNothing must differ: an absent save is normal, while a link whose target
    /// is gone counts as damage.
    /// </summary>
    [Theory]
    [InlineData(Kind.Regular, SafeReadStatus.Read)]
    [InlineData(Kind.LinkToRegular, SafeReadStatus.Read)]
    [InlineData(Kind.Missing, SafeReadStatus.Missing)]
    [InlineData(Kind.LinkToNothing, SafeReadStatus.Damaged)]
    [InlineData(Kind.Folder, SafeReadStatus.Damaged)]
    [InlineData(Kind.Fifo, SafeReadStatus.Damaged)]
    [InlineData(Kind.LinkToFifo, SafeReadStatus.Damaged)]
    [InlineData(Kind.LinkToDevZero, SafeReadStatus.Damaged)]
    [InlineData(Kind.Socket, SafeReadStatus.Damaged)]
    [InlineData(Kind.Oversized, SafeReadStatus.Damaged)]
    public async Task Only_a_regular_file_of_a_sane_size_is_read_and_nothing_hangs(Kind kind, SafeReadStatus expected)
    {
        string path = Make(kind);

        // Opening a FIFO for reading waits for a writer and /dev/zero has no end, so the read runs
        // on another thread and ten seconds without an answer fails the case.
        var result = await Task.Run(() => SafeFile.Read(path)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(expected, result.Status);
        if (expected == SafeReadStatus.Read) Assert.Equal("{}"u8.ToArray(), result.Bytes);
        if (expected == SafeReadStatus.Damaged) Assert.NotEqual("", result.Problem);
        // Independent of readability: a dangling link, a socket or a folder still counts as
        // something at the path.
        Assert.Equal(kind != Kind.Missing, SafeFile.AnythingAt(path));
    }
}
