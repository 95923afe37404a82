using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Kestrel.Tools;

/// <summary>
/// Runs the protoc of the Google.Protobuf.Tools package: .proto files in, one descriptor set (with every import
/// included, the shape <c>pb.load</c> takes) out. The package's well-known types are always on the import path.
/// </summary>
public static class ProtoCompiler
{
    const string PackageVersion = "3.36.2";
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    static readonly object s_gate = new();

    /// <summary>The package's tools folder (platform folders and google/protobuf/*.proto), or null when it is not there.</summary>
    public static string? ToolsFolder
    {
        get
        {
            var built = typeof(ProtoCompiler).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "ProtocTools")?.Value;
            if (!string.IsNullOrEmpty(built) && Directory.Exists(built)) return built;
            var cache = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
            if (string.IsNullOrEmpty(cache))
                cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
            var tools = Path.Combine(cache, "google.protobuf.tools", PackageVersion, "tools");
            return Directory.Exists(tools) ? tools : null;
        }
    }

    /// <summary>The protoc for this machine, with its run bit set; throws <see cref="FileNotFoundException"/> saying what to do when it is missing.</summary>
    public static string Locate()
    {
        var tools = ToolsFolder ?? throw new FileNotFoundException(
            $"protoc not found: the NuGet package Google.Protobuf.Tools {PackageVersion} is not restored; run 'dotnet restore' on src/Kestrel.Tools");
        var path = Path.Combine(tools, PlatformFolder(), OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
        if (!File.Exists(path)) throw new FileNotFoundException($"protoc not found at {path}", path);
        if (!OperatingSystem.IsWindows())
            lock (s_gate)
            {
                // Package restore does not keep the run bit for everyone.
                var mode = File.GetUnixFileMode(path);
                const UnixFileMode run = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
                if ((mode & run) != run) File.SetUnixFileMode(path, mode | run);
            }
        return path;
    }

    /// <summary>
    /// Compiles <paramref name="files"/> (paths relative to <paramref name="importRoot"/>, which is also the import path)
    /// into a serialized FileDescriptorSet. Throws <see cref="ProtoCompileException"/> with protoc's messages, which name the file and line.
    /// </summary>
    public static byte[] CompileDescriptorSet(string importRoot, IEnumerable<string> files)
    {
        var list = files.ToList();
        if (list.Count == 0) throw new ArgumentException("no .proto files to compile", nameof(files));
        // protoc reads such names as options or response files.
        foreach (var f in list)
            if (f.StartsWith('-') || f.StartsWith('@')) throw new ProtoCompileException($"{f}: a proto file name must not start with '-' or '@'");
        var protoc = Locate();
        var output = Path.Combine(Path.GetTempPath(), "kestrel-protoc-" + Guid.NewGuid().ToString("N") + ".pb");
        try
        {
            var info = new ProcessStartInfo(protoc)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetFullPath(importRoot),
            };
            info.ArgumentList.Add("--proto_path=" + Path.GetFullPath(importRoot));
            info.ArgumentList.Add("--proto_path=" + ToolsFolder);
            info.ArgumentList.Add("--include_imports");
            info.ArgumentList.Add("--descriptor_set_out=" + output);
            foreach (var f in list) info.ArgumentList.Add(f.Replace('\\', '/'));
            using var process = Process.Start(info) ?? throw new ProtoCompileException("protoc did not start");
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
                throw new ProtoCompileException($"protoc did not finish within {Limit.TotalSeconds} s");
            }
            process.WaitForExit();
            var messages = (stderr.Result + stdout.Result).Trim();
            if (process.ExitCode != 0)
                throw new ProtoCompileException(messages.Length > 0 ? messages : $"protoc failed with exit code {process.ExitCode}");
            return File.ReadAllBytes(output);
        }
        finally
        {
            try { File.Delete(output); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Compiles .proto sources given as texts (file name → source), for callers that have no files on disk.</summary>
    public static byte[] CompileSources(IReadOnlyDictionary<string, string> sources)
    {
        var root = Path.Combine(Path.GetTempPath(), "kestrel-proto-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var (name, text) in sources)
            {
                var path = InsideFolder.Resolve(root, name)
                    ?? throw new ArgumentException($"proto file name '{name}' leaves its folder", nameof(sources));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
            }
            return CompileDescriptorSet(root, sources.Keys);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static string PlatformFolder()
    {
        var arch = RuntimeInformation.OSArchitecture;
        if (OperatingSystem.IsWindows()) return arch == Architecture.X86 ? "windows_x86" : "windows_x64";
        if (OperatingSystem.IsMacOS()) return "macosx_x64";
        return arch switch
        {
            Architecture.Arm64 => "linux_aarch64",
            Architecture.X86 => "linux_x86",
            _ => "linux_x64",
        };
    }
}

/// <summary>protoc refused the input; the message is protoc's own, naming file and line.</summary>
public sealed class ProtoCompileException(string message) : Exception(message);
