using System.Text;

namespace Cubeburst.Desktop.Data;

/// <summary>
/// One copy of the program at a time on a data folder: two would save over each other's store through the same
/// temporary file. The lock is a file held open without sharing; the system lets it go when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "cubeburst.lock";

    FileStream? stream;

    DataFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>; null when another copy holds it. A folder that cannot be used at all
    /// gives a lock that holds nothing: the store then keeps progress in memory and says so itself.
    /// </summary>
    public static DataFolderLock? Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            s.SetLength(0);
            s.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            s.Flush();
            return new DataFolderLock(s);
        }
        catch (IOException e) when (HeldByAnother(e)) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new DataFolderLock(null); }
    }

    /// <summary>Refused for someone else's hold: the lock would block (Linux, macOS) or the file is shared badly (Windows).</summary>
    static bool HeldByAnother(IOException e) => (e.HResult & 0xFFFF) is 11 or 35 or 32 or 33;

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
