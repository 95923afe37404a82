using System.Globalization;
using Kestrel.Engine;

namespace Kestrel;

public static partial class LuaHelper
{
    const string ChatRecordFolder = "ChatRecord";

    /// <summary>Creates the folder with its parents. Only folders of the data folder: a relative path is taken below it.</summary>
    public static void CreateFileFolder(object? folder)
    {
        const string member = nameof(CreateFileFolder);
        if (!ScriptArgs.Text(folder, member, "a folder path", out var path)) return;
        var root = DataRoot();
        // Scripts hand over data-folder paths they built themselves; nothing else is theirs to create.
        var relative = Path.IsPathRooted(path) && !path.Contains('\0', StringComparison.Ordinal) ? Path.GetRelativePath(root, Path.GetFullPath(path)) : path;
        var full = InsideFolder.Resolve(root, relative, orFolderItself: true);
        if (full == null)
        {
            RefusePath(member, path);
            return;
        }
        Guard(member, () => Directory.CreateDirectory(full));
    }

    /// <summary>Writes the file whole below the data folder, creating its folders.</summary>
    public static void WriteBytesToDisk(object? name, byte[]? bytes)
    {
        const string member = nameof(WriteBytesToDisk);
        if (bytes == null)
        {
            ScriptArgs.Refuse(member, "bytes (a string)", null);
            return;
        }
        if (DataFile(name, member) is not { } full) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("WriteBytesToDisk Fail: " + e.Message);
        }
    }

    /// <summary>Bytes that are no string: refused.</summary>
    public static void WriteBytesToDisk(object? name, object? bytes) => ScriptArgs.Refuse(nameof(WriteBytesToDisk), "bytes (a string)", bytes);

    public static void RemoveFileFromDisk(object? name)
    {
        const string member = nameof(RemoveFileFromDisk);
        if (DataFile(name, member) is not { } full) return;
        Guard(member, () => { if (File.Exists(full)) File.Delete(full); });
    }

    /// <summary>Deletes a folder of the data folder with everything in it; never the data folder itself, nothing outside it.</summary>
    public static void RemoveDirectoryFromDisk(object? name)
    {
        const string member = nameof(RemoveDirectoryFromDisk);
        if (DataFile(name, member) is not { } full) return;
        Guard(member, () => { if (Directory.Exists(full)) Directory.Delete(full, true); });
    }

    /// <summary>The names of the plain files directly in the folder, as the file system lists them; null without the folder.</summary>
    public static List<string>? GetAllFilenamesInDirectory(object? name)
    {
        const string member = nameof(GetAllFilenamesInDirectory);
        if (!ScriptArgs.Text(name, member, "a folder name", out var path)) return null;
        if (InsideFolder.Resolve(DataRoot(), path, orFolderItself: true) is not { } full)
        {
            RefusePath(member, path);
            return null;
        }
        List<string>? names = null;
        Guard(member, () =>
        {
            if (Directory.Exists(full)) names = Directory.EnumerateFiles(full).Select(f => Path.GetFileName(f)).ToList();
        });
        return names;
    }

    /// <summary>The whole file, or null when it does not exist.</summary>
    public static byte[]? LoadBytesFromDisk(object? name) => ReadDataFile(name, nameof(LoadBytesFromDisk));

    /// <summary>The whole file as one Lua string; an empty one when it does not exist.</summary>
    public static byte[] LoadLuaBytesFromDisk(object? name) => ReadDataFile(name, nameof(LoadLuaBytesFromDisk)) ?? [];

    /// <summary>Makes sure the player's chat-record folder exists; records are not read yet, so the answer is "".</summary>
    public static string LoadChatFileFromDisk(object? playerId, object? file)
    {
        const string member = nameof(LoadChatFileFromDisk);
        if (!ScriptArgs.Integer(playerId, member, "a player id", out var id)) return "";
        var full = InsideFolder.Resolve(DataRoot(), ChatRecordFolder + "/" + id.ToString(CultureInfo.InvariantCulture));
        if (full != null) Guard(member, () => Directory.CreateDirectory(full));
        return "";
    }

    static byte[]? ReadDataFile(object? name, string member)
    {
        if (DataFile(name, member) is not { } full) return null;
        byte[]? bytes = null;
        Guard(member, () => { if (File.Exists(full)) bytes = File.ReadAllBytes(full); });
        return bytes;
    }

    static string DataRoot() => Path.GetFullPath(Util.DataPath);

    /// <summary>The full path of a script's relative path below the data folder, or null (logged) when it is refused.</summary>
    static string? DataFile(object? name, string member)
    {
        if (!ScriptArgs.Text(name, member, "a relative path", out var path)) return null;
        var full = InsideFolder.Resolve(DataRoot(), path);
        if (full == null) RefusePath(member, path);
        return full;
    }

    static void RefusePath(string member, string path) =>
        Debug.LogWarning(member + ": refused \"" + path + "\": paths must stay inside the data folder");

    /// <summary>Runs a file operation; a failure of the file system is one warning, never an error for the script.</summary>
    static void Guard(string member, Action operation)
    {
        try { operation(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(member + " failed: " + e.Message);
        }
    }
}
