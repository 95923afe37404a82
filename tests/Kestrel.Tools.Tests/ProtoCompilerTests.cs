/*
 * Checks how ProtoCompiler turns proto sources into a serialized descriptor set, how it reports a
 * source that does not compile, and which protoc it finds. Sources go in as a dictionary from
 * import path to text, and the bytes that come back are parsed again, so the assertions look at
 * descriptors and not at raw output.
 */
using Google.Protobuf.Reflection;

namespace Kestrel.Tools.Tests;

public sealed class ProtoCompilerTests
{
    [Fact]
    public void Sources_compile_into_one_descriptor_set_with_their_imports()
    {
        var bytes = ProtoCompiler.CompileSources(new Dictionary<string, string>
        {
            ["game/login.proto"] = """
                syntax = "proto3";
                package game;
                import "game/common.proto";
                import "google/protobuf/timestamp.proto";
                message Login { string name = 1; Player who = 2; google.protobuf.Timestamp at = 3; }
                """,
            ["game/common.proto"] = "syntax = \"proto3\"; package game; message Player { int32 id = 1; }",
        });
        var set = FileDescriptorSet.Parser.ParseFrom(bytes);
        // The timestamp file is expected although the dictionary does not hold it, so the set must
        // carry imports too. Sorting keeps the check free of the order in which files were
        // written.
        Assert.Equal(
            ["game/common.proto", "game/login.proto", "google/protobuf/timestamp.proto"],
            set.File.Select(f => f.Name).Order(StringComparer.Ordinal));
        var login = set.File.Single(f => f.Name == "game/login.proto").MessageType.Single();
        Assert.Equal(["name", "who", "at"], login.Field.Select(f => f.Name));
    }

    /// <summary>
    /// Each source is a single line, so a syntax error is reported at bad.proto:1; an unresolved
    /// import must be named by its own path.
    /// </summary>
    [Theory]
    [InlineData("syntax = \"proto3\"; message Broken { int32 id = ; }", "bad.proto:1")]
    [InlineData("syntax = \"proto3\"; import \"missing.proto\";", "missing.proto")]
    public void A_bad_file_fails_with_protocs_message_naming_it(string source, string expected)
    {
        var e = Assert.Throws<ProtoCompileException>(() =>
            ProtoCompiler.CompileSources(new Dictionary<string, string> { ["bad.proto"] = source }));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_located_protoc_can_run()
    {
        var path = ProtoCompiler.Locate();
        Assert.True(File.Exists(path));
        // Windows has no execute bit, and GetUnixFileMode throws there.
        if (!OperatingSystem.IsWindows()) Assert.True((File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0);
    }
}
