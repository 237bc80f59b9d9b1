using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Zuldan.Engine.Diagnostics;

namespace Zuldan.Engine.Storage;

/// <summary>
/// Replaces one file whole, fast enough for a frame. <see cref="Write"/> changes the file before it returns: a
/// process killed at any later moment leaves the new file, because the page cache outlives the process. On Linux
/// it overwrites a spare file beside it ("&lt;path&gt;.spare") in place and swaps the two names in one step, so no file
/// is created or deleted; elsewhere, and for the first write of a run, it writes "&lt;path&gt;.tmp" and renames it over
/// the file. Flushing to the disk, which only a power loss needs and which costs milliseconds, follows on one
/// background worker shared by every such file, started at once after each write.
/// <para>Power loss: the swap or the rename can reach the disk before the bytes it names, so a file may come back
/// empty, cut, or (overwritten in place) mixed from two saves. With <c>keepSafeCopy</c> the worker therefore first
/// writes the same bytes to "&lt;path&gt;.safe" the slow way (written, flushed, renamed, folder flushed), then flushes
/// the file; and before each swap "&lt;path&gt;.sums" names the two contents a kill can leave (the new one and the
/// one before). A reader that finds the file unreadable or not one of those (<see cref="IsWhole"/>) takes the
/// ".safe" copy, which is always one whole save: the one before or the new one.</para>
/// Writes from the main thread allocate nothing once the buffers have grown to the file's size.
/// </summary>
public sealed class DeferredFile
{
    public const string SafeSuffix = ".safe";

    /// <summary>How long closing the game waits for the worker before giving up on the disk.</summary>
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(5);

    private static readonly object Sync = new();
    private static readonly List<DeferredFile> Queue = new(8);
    // Files with writes not yet on the disk: what closing the game waits for.
    private static readonly List<DeferredFile> NotDurable = new(8);
    private static Thread? worker;

    public string FilePath { get; }
    public string SafePath => FilePath + SafeSuffix;
    public string SparePath => FilePath + ".spare";
    public string SumsPath => FilePath + ".sums";

    private readonly bool keepSafeCopy;
    private readonly string folder;
    private readonly string tempPath;
    private readonly byte[] pathZ;
    private readonly byte[] tempZ;
    private readonly byte[] spareZ;
    private readonly byte[] sumsZ;

    // The spare: after each exchange it holds the file as it was before, and the next write overwrites it in
    // place and swaps it in. No file is created or deleted, which is what makes a save cheap on a busy disk.
    private long spareLength = -1;
    private bool exchangeUnsupported = !OperatingSystem.IsLinux();

    // With a safe copy, the sums file says which contents the file may hold after a kill (the newest write, or
    // the one before it while the swap was not done yet); anything else is an overwrite cut by a power loss.
    private readonly byte[] sums = new byte[Sums.Size];
    private ulong mainHash;
    private long mainLength = -1;

    // Guarded by Sync: the newest bytes for the worker, and how far it got.
    private byte[] pending = [];
    private int pendingLength;
    private long written;
    private long settled;
    private long durable;
    private bool queued;
    private bool listed;
    private string? failure;

    // The worker's own copy of the bytes it is flushing.
    private byte[] flushing = [];

    public DeferredFile(string path, bool keepSafeCopy)
    {
        FilePath = Path.GetFullPath(path);
        this.keepSafeCopy = keepSafeCopy;
        folder = Path.GetDirectoryName(FilePath)!;
        tempPath = AtomicFile.TempPathFor(FilePath);
        pathZ = Encoding.UTF8.GetBytes(FilePath + "\0");
        tempZ = Encoding.UTF8.GetBytes(tempPath + "\0");
        spareZ = Encoding.UTF8.GetBytes(SparePath + "\0");
        sumsZ = Encoding.UTF8.GetBytes(SumsPath + "\0");
    }

    /// <summary>What the file holds now, as its reader found it: the next write can then swap at once.</summary>
    public void Adopt(ReadOnlySpan<byte> current)
    {
        mainLength = current.Length;
        if (keepSafeCopy) mainHash = Sums.Hash(current);
    }

    /// <summary>
    /// Whether the bytes read from a file written with a safe copy are one whole write: true when no sums file
    /// is there to tell, false when they match neither of the two last writes (an in-place overwrite that a
    /// power loss cut).
    /// </summary>
    public static bool IsWhole(string path, ReadOnlySpan<byte> bytes)
    {
        byte[] stored;
        try
        {
            var sumsPath = Path.GetFullPath(path) + ".sums";
            if (!File.Exists(sumsPath)) return true;
            stored = File.ReadAllBytes(sumsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        if (stored.Length != Sums.Size) return true;
        var hash = Sums.Hash(bytes);
        return Sums.Matches(stored, 0, bytes.Length, hash) || Sums.Matches(stored, 1, bytes.Length, hash);
    }

    /// <summary>
    /// Replaces the file with the bytes (kill-proof when it returns) and schedules the flush to the disk.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>, leaving the old file as it was.
    /// </summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        ReportFailure();
        ReplaceNow(bytes);
        lock (Sync)
        {
            if (keepSafeCopy)
            {
                if (pending.Length < bytes.Length) pending = new byte[Math.Max(bytes.Length, pending.Length * 2)];
                bytes.CopyTo(pending);
                pendingLength = bytes.Length;
            }
            written++;
            if (!listed)
            {
                listed = true;
                NotDurable.Add(this);
            }
            Enqueue();
        }
    }

    // Under Sync.
    private void Enqueue()
    {
        if (!queued)
        {
            queued = true;
            Queue.Add(this);
        }
        if (worker == null)
        {
            worker = new Thread(Work) { IsBackground = true, Name = "file flusher" };
            worker.Start();
        }
        Monitor.PulseAll(Sync);
    }

    /// <summary>Whether everything written so far is on the disk.</summary>
    public bool IsDurable
    {
        get { lock (Sync) return durable == written; }
    }

    /// <summary>Waits until the worker has flushed every write made so far; false when it failed or ran out of time.</summary>
    public bool WaitDurable(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (Sync)
        {
            var target = written;
            while (settled < target)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(Sync, (int)Math.Min(left, int.MaxValue))) break;
            }
            return durable >= target;
        }
    }

    /// <summary>Waits, within the timeout, until every file written through this class is on the disk; logs the ones that are not.</summary>
    public static bool FlushAll(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        DeferredFile[] files;
        lock (Sync)
        {
            files = [.. NotDurable];
            // A flush that failed earlier gets one more try now.
            foreach (var f in files)
                if (f.settled == f.written)
                {
                    f.settled = f.durable;
                    f.Enqueue();
                }
        }
        var ok = true;
        foreach (var f in files)
        {
            var left = TimeSpan.FromMilliseconds(Math.Max(0, deadline - Environment.TickCount64));
            if (f.WaitDurable(left)) continue;
            ok = false;
            string? why;
            lock (Sync) why = f.failure;
            Log.Error($"{f.FilePath} may not be on the disk yet: {why ?? "flushing it took longer than " + timeout.TotalSeconds + " s"}");
        }
        return ok;
    }

    private void ReportFailure()
    {
        string? why;
        lock (Sync)
        {
            why = failure;
            failure = null;
        }
        if (why != null) Log.Warning($"{FilePath} was not flushed to the disk: {why}");
    }

    // ---- the fast, kill-proof part (caller's thread) ----

    private void ReplaceNow(ReadOnlySpan<byte> bytes)
    {
        if (!Posix.Available)
        {
            ReplaceManaged(bytes);
            return;
        }
        // A file of unknown contents (the first write of a run) is replaced by rename: the sums must name it.
        if (!exchangeUnsupported && (mainLength >= 0 || !keepSafeCopy && File.Exists(FilePath)))
        {
            try
            {
                if (TryExchange(bytes)) return;
            }
            catch (EntryPointNotFoundException)
            {
                FallBack();
            }
        }
        ReplaceByRename(bytes);
        if (keepSafeCopy) mainHash = Sums.Hash(bytes);
        mainLength = bytes.Length;
        spareLength = -1;
    }

    // Writes the spare in place and swaps it with the file; false (nothing changed on disk that matters)
    // when the folder cannot swap or the spare cannot be opened, so the caller replaces by rename instead.
    private bool TryExchange(ReadOnlySpan<byte> bytes)
    {
        var fd = Posix.open(ref spareZ[0], Posix.O_WRONLY | Posix.O_CREAT | Posix.O_CLOEXEC, Posix.FileMode);
        if (fd < 0) return false;
        Exception? error = null;
        if (!WriteAll(fd, bytes, ref error) && error == null) error = Posix.Failure("cannot write " + SparePath);
        if (error == null && spareLength != bytes.Length && Posix.ftruncate(fd, bytes.Length) < 0) error = Posix.Failure("cannot write " + SparePath);
        if (Posix.close(fd) < 0) error ??= Posix.Failure("cannot write " + SparePath);
        if (error != null)
        {
            spareLength = -1;
            throw error;
        }
        spareLength = bytes.Length;
        ulong hash = 0;
        if (keepSafeCopy)
        {
            // Said before the swap: a kill between the two leaves the old file, which the second slot names.
            hash = Sums.Hash(bytes);
            Sums.Put(sums, 0, bytes.Length, hash);
            Sums.Put(sums, 1, mainLength, mainHash);
            if (!WriteSums()) return FallBack();
        }
        if (Posix.renameat2(Posix.AT_FDCWD, ref spareZ[0], Posix.AT_FDCWD, ref pathZ[0], Posix.RENAME_EXCHANGE) < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == Posix.ENOENT) return false; // the file went away: this write renames
            if (errno is Posix.EINVAL or Posix.ENOSYS or Posix.ENOTSUP) return FallBack();
            throw Posix.Failure("cannot replace " + FilePath);
        }
        // A temporary file that a crash of the renaming way left beside it goes too (a lookup when there is none).
        Posix.unlink(ref tempZ[0]);
        // The spare now holds what the file held.
        spareLength = mainLength;
        mainLength = bytes.Length;
        mainHash = hash;
        return true;
    }

    private bool FallBack()
    {
        exchangeUnsupported = true;
        Posix.unlink(ref sumsZ[0]);
        Posix.unlink(ref spareZ[0]);
        spareLength = -1;
        return false;
    }

    // Opened for each write rather than kept: a store that is dropped leaves no descriptor behind.
    private bool WriteSums()
    {
        var fd = Posix.open(ref sumsZ[0], Posix.O_WRONLY | Posix.O_CREAT | Posix.O_CLOEXEC, Posix.FileMode);
        if (fd < 0) return false;
        var ok = Posix.pwrite(fd, ref sums[0], sums.Length, 0) == sums.Length;
        return Posix.close(fd) == 0 && ok;
    }

    private static bool WriteAll(int fd, ReadOnlySpan<byte> bytes, ref Exception? error)
    {
        var done = 0;
        while (done < bytes.Length)
        {
            var n = Posix.pwrite(fd, ref Unsafe.Add(ref MemoryMarshal.GetReference(bytes), done), bytes.Length - done, done);
            if (n > 0) done += (int)n;
            else if (n < 0 && Marshal.GetLastPInvokeError() == Posix.EINTR) continue;
            else
            {
                error = Posix.Failure("cannot write");
                return false;
            }
        }
        return true;
    }

    private void ReplaceByRename(ReadOnlySpan<byte> bytes)
    {
        // Sums of earlier swaps would no longer describe the file: they go first, so a kill leaves none.
        if (keepSafeCopy) Posix.unlink(ref sumsZ[0]);
        var fd = Posix.creat(ref tempZ[0], Posix.FileMode);
        if (fd < 0 && Marshal.GetLastPInvokeError() == Posix.ENOENT)
        {
            Directory.CreateDirectory(folder);
            fd = Posix.creat(ref tempZ[0], Posix.FileMode);
        }
        if (fd < 0) throw Posix.Failure("cannot create " + tempPath);
        Exception? error = null;
        var done = 0;
        while (done < bytes.Length)
        {
            var n = Posix.write(fd, ref Unsafe.Add(ref MemoryMarshal.GetReference(bytes), done), bytes.Length - done);
            if (n >= 0) done += (int)n;
            else if (Marshal.GetLastPInvokeError() != Posix.EINTR)
            {
                error = Posix.Failure("cannot write " + tempPath);
                break;
            }
        }
        if (Posix.close(fd) < 0) error ??= Posix.Failure("cannot write " + tempPath);
        if (error == null && Posix.rename(ref tempZ[0], ref pathZ[0]) < 0) error = Posix.Failure("cannot replace " + FilePath);
        if (error == null) return;
        Posix.unlink(ref tempZ[0]);
        throw error;
    }

    private void ReplaceManaged(ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(folder);
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                stream.Write(bytes);
            File.Move(tempPath, FilePath, overwrite: true);
        }
        catch
        {
            try { File.Delete(tempPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    // ---- the slow part (worker thread) ----

    private static void Work()
    {
        while (true)
        {
            DeferredFile file;
            lock (Sync)
            {
                while (Queue.Count == 0) Monitor.Wait(Sync);
                file = Queue[0];
                Queue.RemoveAt(0);
                file.queued = false;
            }
            file.FlushOnce();
        }
    }

    private void FlushOnce()
    {
        long generation;
        var length = 0;
        lock (Sync)
        {
            generation = written;
            if (keepSafeCopy)
            {
                if (flushing.Length < pendingLength) flushing = new byte[pending.Length];
                pending.AsSpan(0, pendingLength).CopyTo(flushing);
                length = pendingLength;
            }
        }
        string? error = null;
        try
        {
            if (keepSafeCopy) WriteSafeCopy(flushing.AsSpan(0, length));
            FlushToDisk(FilePath);
            if (keepSafeCopy) FlushToDisk(SumsPath);
            DirectorySync.Flush(folder);
        }
        catch (DirectoryNotFoundException)
        {
            // The folder was removed meanwhile: nothing is left to keep, and it is not made again.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        lock (Sync)
        {
            if (generation > settled) settled = generation;
            if (error == null) { if (generation > durable) durable = generation; }
            else failure = error;
            if (durable == written && listed)
            {
                listed = false;
                NotDurable.Remove(this);
            }
            Monitor.PulseAll(Sync);
        }
    }

    // The slow, safe replacement, in the file's folder only: written, flushed, renamed (the folder is flushed after).
    private void WriteSafeCopy(ReadOnlySpan<byte> bytes)
    {
        var temp = SafePath + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, SafePath, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    // The file as it is now (this write's bytes or a newer write's) goes to the disk; a file gone meanwhile has nothing to flush.
    private static void FlushToDisk(string path)
    {
        FileStream stream;
        try { stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete); }
        catch (FileNotFoundException) { return; }
        catch (DirectoryNotFoundException) { return; }
        using (stream) stream.Flush(flushToDisk: true);
    }

    // Two slots of (length, hash): the newest write and the one before it.
    private static class Sums
    {
        public const int Size = 32;

        public static void Put(byte[] into, int slot, long length, ulong hash)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(into.AsSpan(slot * 16), length);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(into.AsSpan(slot * 16 + 8), hash);
        }

        public static bool Matches(byte[] stored, int slot, long length, ulong hash) =>
            System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(stored.AsSpan(slot * 16)) == length
            && System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(stored.AsSpan(slot * 16 + 8)) == hash;

        // FNV-1a, 64 bits: enough to tell a whole write from one cut short, which is all it is for.
        public static ulong Hash(ReadOnlySpan<byte> bytes)
        {
            var h = 14695981039346656037UL;
            foreach (var b in bytes) h = (h ^ b) * 1099511628211UL;
            return h;
        }
    }

    private static class Posix
    {
        public const int ENOENT = 2;
        public const int EINTR = 4;
        public const int EINVAL = 22;
        public const int ENOSYS = 38;
        public const int ENOTSUP = 95;
        public const int O_WRONLY = 0x1, O_CREAT = 0x40, O_CLOEXEC = 0x80000; // Linux values: only Linux swaps
        public const int AT_FDCWD = -100;
        public const uint RENAME_EXCHANGE = 2;
        public const int FileMode = 0x1B6; // 0666, narrowed by the umask as any new file is

        public static readonly bool Available = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

        // EPERM and EACCES read as the managed API's access error, the rest as an I/O error.
        public static Exception Failure(string what)
        {
            var errno = Marshal.GetLastPInvokeError();
            var message = $"{what}: {Marshal.GetPInvokeErrorMessage(errno)}";
            return errno is 1 or 13 ? new UnauthorizedAccessException(message) : new IOException(message);
        }

        [DllImport("libc", SetLastError = true)]
        public static extern int creat(ref byte path, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern nint write(int fd, ref byte buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int rename(ref byte from, ref byte to);

        [DllImport("libc", SetLastError = true)]
        public static extern int unlink(ref byte path);

        [DllImport("libc", SetLastError = true)]
        public static extern int open(ref byte path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern nint pwrite(int fd, ref byte buffer, nint count, long offset);

        [DllImport("libc", SetLastError = true)]
        public static extern int ftruncate(int fd, long length);

        [DllImport("libc", SetLastError = true)]
        public static extern int renameat2(int fromDir, ref byte from, int toDir, ref byte to, uint flags);
    }
}
