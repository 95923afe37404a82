/*
 * Composes a game folder and an overlay folder into a third folder, using a temp copy of the
 * fixture game that lives for one test. The overlay sits inside the game folder, so its files must
 * reach the result while the folder itself must not. One test compares the result by relative path
 * and then packs it; the other covers the refusals.
 */
using Kestrel.Tools.Pack;

namespace Kestrel.Tools.Tests;

/// <summary>A game with an overlay folder of changed files composes into the game a later version packs.</summary>
public sealed class GameOverlayTests : IDisposable
{
    readonly PackFolders m_folders = new();

    public void Dispose() => m_folders.Dispose();

    string Overlay => Path.Combine(m_folders.Game, GameOverlay.DemoFolder);

    /// <summary>
    /// Creates the parent folders first, because File.WriteAllText throws when the directory does
    /// not exist.
    /// </summary>
    void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void The_overlays_files_stand_in_for_the_games_and_the_overlay_folder_and_stale_files_are_left_out()
    {
        Write(Overlay, "lua/Launcher.lua", "print(\"second\")\n");
        Write(Overlay, "lua/game/Extra.lua", "return {}\n");
        var target = m_folders.Out("composed");
        // Placed in the target before composing, so the key comparison below fails if Compose only
        // adds to what is already there.
        Write(target, "lua/Gone.lua", "stale");

        GameOverlay.Compose(m_folders.Game, Overlay, target);

        var composed = PackFolders.Hashes(target);
        var game = PackFolders.Hashes(m_folders.Game);
        // Hashes returns its keys in ordinal order, so the expected list is sorted the same way.
        // The overlay's Launcher.lua replaces a file the game already has and adds no key;
        // Extra.lua is the one new path.
        Assert.Equal(game.Keys.Where(k => !k.StartsWith(GameOverlay.DemoFolder + "/", StringComparison.Ordinal)).Append("lua/game/Extra.lua").Order(StringComparer.Ordinal), composed.Keys);
        Assert.Equal("print(\"second\")\n", File.ReadAllText(Path.Combine(target, "lua", "Launcher.lua")));
        Assert.Equal(game["game.json"], composed["game.json"]);
        Packer.Pack(new PackOptions { GameDir = target, OutDir = m_folders.Out(), Version = "1.0.0.2" });
    }

    [Fact]
    public void A_folder_without_a_game_or_a_missing_overlay_is_refused_by_name()
    {
        var noGame = m_folders.Out("empty");
        Directory.CreateDirectory(noGame);
        // The overlay has not been written here either, so a message naming the game definition
        // shows that the game folder is checked first.
        Assert.Contains(GameDefinition.FileName, Assert.Throws<PackException>(() => GameOverlay.Compose(noGame, Overlay, m_folders.Out("a"))).Message, StringComparison.Ordinal);
        Assert.Contains(GameOverlay.DemoFolder, Assert.Throws<PackException>(() => GameOverlay.Compose(m_folders.Game, Overlay, m_folders.Out("b"))).Message, StringComparison.Ordinal);
    }
}
