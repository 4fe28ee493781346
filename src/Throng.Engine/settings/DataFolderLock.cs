namespace Throng.Engine.Settings;

/// <summary>
/// One game per data folder: an exclusive lock on "throng.lock" in the folder, held while the game runs. The
/// operating system drops the lock with the process, so the lock of a game that died is simply taken over.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "throng.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    public enum Outcome { Taken, HeldByAnother, Unavailable }

    /// <summary>
    /// Takes the lock of a folder. HeldByAnother: another running game has it. Unavailable: the lock file
    /// cannot be made (a folder that cannot be written); the store reports that case itself.
    /// </summary>
    public static Outcome TryTake(string folder, out DataFolderLock? taken)
    {
        taken = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
            taken = new DataFolderLock(stream);
            return Outcome.Taken;
        }
        catch (IOException) when (File.Exists(path) && IsLocked(path))
        {
            return Outcome.HeldByAnother;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Unavailable;
        }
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

    public void Dispose() => stream.Dispose();
}
