namespace Throng.Engine.Settings;

/// <summary>
/// One game per data folder: an exclusive lock on "throng.lock" in the folder, held while the game runs. The
/// operating system drops the lock with the process, so the lock of a game that died is simply taken over.
/// The settings store asks <see cref="Problem"/> before each write: a lock file removed with its folder is
/// made and taken again before the database is, and a lock that could not be made at start (a folder that
/// could not be written) is taken once it can be.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "throng.lock";

    // The locks this process holds or wants, by full folder path.
    static readonly Dictionary<string, DataFolderLock> Held = new(StringComparer.Ordinal);

    readonly string folder;
    readonly string path;
    FileStream? stream;
    bool disposed;

    DataFolderLock(string folder, FileStream? stream)
    {
        this.folder = folder;
        path = Path.Combine(folder, FileName);
        this.stream = stream;
    }

    public enum Outcome { Taken, HeldByAnother, Unavailable }

    /// <summary>
    /// Takes the lock of a folder. HeldByAnother: another running game has it. Unavailable: the lock file
    /// cannot be made (a folder that cannot be written); the store reports that case itself, and the returned
    /// lock is taken as soon as the folder can be written.
    /// </summary>
    public static Outcome TryTake(string folder, out DataFolderLock? taken)
    {
        taken = null;
        folder = Path.GetFullPath(folder);
        var outcome = Acquire(Path.Combine(folder, FileName), folder, out var stream);
        if (outcome == Outcome.HeldByAnother) return outcome;
        taken = new DataFolderLock(folder, stream);
        lock (Held) Held[folder] = taken;
        return outcome;
    }

    /// <summary>
    /// Null while this process may write in the folder: it holds the folder's lock (taking it again when its
    /// file went away), or holds none there. Else one line: another game has taken the folder.
    /// </summary>
    public static string? Problem(string folder)
    {
        DataFolderLock? held;
        lock (Held) Held.TryGetValue(folder, out held);
        return held?.Renew();
    }

    string? Renew()
    {
        lock (Held)
        {
            if (disposed) return null;
            if (stream is not null && File.Exists(path) && !Unlinked(stream)) return null;
            stream?.Dispose();
            stream = null;
            switch (Acquire(path, folder, out stream))
            {
                case Outcome.Taken:
                    Log.Info($"Took the lock of the data folder '{folder}' again.", "settings");
                    return null;
                case Outcome.HeldByAnother:
                    return $"another game has taken the data folder '{folder}'";
                default:
                    // The folder cannot be written: the store meets that itself.
                    return null;
            }
        }
    }

    // The file this lock holds was removed (the name may now be another file's): Linux names such a file
    // "… (deleted)" among the process's open files.
    static bool Unlinked(FileStream stream)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var target = File.ResolveLinkTarget($"/proc/self/fd/{stream.SafeFileHandle.DangerousGetHandle()}", returnFinalTarget: false);
            return target?.FullName.EndsWith(" (deleted)", StringComparison.Ordinal) == true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static Outcome Acquire(string path, string folder, out FileStream? taken)
    {
        taken = null;
        FileStream stream;
        try
        {
            DataDirectory.Create(folder);
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path) && IsLocked(path))
        {
            return Outcome.HeldByAnother;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Unavailable;
        }
        // The lock is held from here; the process id written into it is only for people looking, so a full
        // disk that refuses it does not make the lock another game's.
        try
        {
            stream.SetLength(0);
            // Unbuffered, so a refused write leaves nothing for closing the file to try again.
            RandomAccess.Write(stream.SafeFileHandle, System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"), 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
        taken = stream;
        return Outcome.Taken;
    }

    // The open failed on an existing file: tell "locked" from "not allowed" by trying to share it.
    static bool IsLocked(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public void Dispose()
    {
        lock (Held)
        {
            if (disposed) return;
            disposed = true;
            if (Held.TryGetValue(folder, out var current) && current == this) Held.Remove(folder);
            stream?.Dispose();
            stream = null;
        }
    }
}
