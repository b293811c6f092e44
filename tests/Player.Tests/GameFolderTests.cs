/*
 * Creates games from the template with the tools' "new" command, then starts the built player on
 * their source folders and judges the runs by exit code and stderr. NewGame does the first step
 * and is shared with the other test classes that need a playable game. Each test works below its
 * own temporary root, which Dispose deletes with the games, their build results and their saves.
 * Where a test runs the player twice, the second run depends on what the first left on disk.
 */
namespace Player.Tests;

/// <summary>A game made with `Korin.Tools new` and played from its source folder with --game.</summary>
public sealed class GameFolderTests : IDisposable
{
    static readonly Dictionary<string, string?> _noDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    readonly string _root = Directory.CreateTempSubdirectory("korin-games").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>Writes the template game NAME into ROOT/DIR.</summary>
    internal static string NewGame(string root, string name, string dir)
    {
        var path = Path.Combine(root, dir);
        var o = new StringWriter();
        var e = new StringWriter();
        // Runs the tool in this process, with its output caught in writers, so that a failure can
        // show the error text in the assertion message.
        int code = Korin.Tools.Program.Run(["new", name, path], o, e);
        Assert.True(code == 0, $"new exited {code}: {e}");
        return path;
    }

    [Fact]
    public void NewGameRunsFromItsFolderAtOnceAndASecondRunRebuildsNothing()
    {
        var game = NewGame(_root, "Tiny Quest", "tiny");
        // Both runs share these arguments, data folder included. The second can therefore find the
        // three bundles built by the first and write 0 of 3.
        string[] args = ["--game", game, "--headless", "--frames", "10", "--data", Path.Combine(_root, "data")];
        var first = PlayerProcess.Run(args, _noDisplay);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}; stderr: {first.Stderr}");
        Assert.Contains("(3 of 3 bundles written)", first.Stderr);
        Assert.Contains("game started", first.Stderr);
        Assert.DoesNotContain("Exception", first.Stderr);
        Assert.DoesNotContain("Warning] the content", first.Stderr);

        var second = PlayerProcess.Run(args, _noDisplay);
        Assert.Contains("(0 of 3 bundles written)", second.Stderr);
        Assert.Contains("game started", second.Stderr);
    }

    /// <summary>
    /// The rows break a game in three ways: an id that is not allowed, JSON cut off in the middle,
    /// and a misspelt component type. The last must be reported with the object's path,
    /// 'Hud/Score', not just its own name.
    /// </summary>
    [Theory]
    [InlineData("game.json", """{ "id": "Bad Id" }""", "id 'Bad Id' must be")]
    [InlineData("assets/scenes/main.scene.json", """{ "objects": [ """, "main.scene.json")]
    [InlineData("assets/scenes/main.scene.json", """{ "objects": [ { "name": "Hud", "children": [ { "name": "Score", "components": [ { "type": "Engine.UI.Lable" } ] } ] } ] }""", "unknown component type 'Engine.UI.Lable' on 'Hud/Score'")]
    public void AGameFolderThatDoesNotBuildExits1NamingTheFile(string file, string text, string message)
    {
        var game = NewGame(_root, "Broken", "broken");
        // Replaces one file of a template that builds, so the expected message can only come from
        // that file.
        File.WriteAllText(Path.Combine(game, file), text);
        var r = PlayerProcess.Run(["--game", game, "--headless", "--frames", "3", "--data", Path.Combine(_root, "data")], _noDisplay);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("the game folder does not build", r.Stderr);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void TwoGamesWithDifferentIdsNeverShareData()
    {
        // Each game saves a file in its data folder and reports what it found there; the default data folders
        // hang below the user's data folder, pointed at a temporary one here.
        var env = new Dictionary<string, string?>(_noDisplay) { ["XDG_DATA_HOME"] = Path.Combine(_root, "home") };
        // Lua put into each game. It reads the save before writing it, so the log tells what
        // earlier runs left, and the file then holds the id of the game that wrote it.
        const string Save = """
            local App, File = clr.Engine.App, clr.System.IO.File
            local path = App.persistentDataPath .. "/save.txt"
            clr.Engine.EngineLog.Info("save found: " .. (File.Exists(path) and File.ReadAllText(path) or "none") .. " in " .. App.persistentDataPath)
            File.WriteAllText(path, App.identifier)
            """;
        string Run(string dir)
        {
            var main = Path.Combine(dir, "assets", "lua", "main.lua.txt");
            // Puts the snippet at the top of the template's M.start. If the template ever drops
            // that exact text, nothing is inserted and the "save found" assertions fail.
            File.WriteAllText(main, File.ReadAllText(main).Replace("function M.start()", "function M.start()\n" + Save));
            var r = PlayerProcess.Run(["--game", dir, "--headless", "--frames", "5"], env);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.Stderr}");
            return r.Stderr;
        }
        var alpha = Run(NewGame(_root, "Alpha", "alpha"));
        var beta = Run(NewGame(_root, "Beta", "beta"));
        // The id is the game's name in lower case, and the default data folder is Korin/<id> below
        // the redirected home. The whole log is passed as the message so that a failure shows it
        // uncut.
        Assert.True(alpha.Contains("save found: none in " + Path.Combine(_root, "home", "Korin", "alpha")), alpha);
        Assert.Contains("save found: none in " + Path.Combine(_root, "home", "Korin", "beta"), beta);

        // Content without an id: a warning, and a folder of its own named after the content path.
        var anon = NewGame(_root, "Alpha", "alpha-copy");
        var identity = Path.Combine(anon, "game.json");
        // The copy has the same name as the first game but loses its id, so a folder chosen by
        // name would collide with Alpha's.
        File.WriteAllText(identity, File.ReadAllText(identity).Replace("\"id\": \"alpha\",", ""));
        var log = Run(anon);
        Assert.Contains("declares no game id", log);
        // Only the prefix is checked, since the rest of the folder name depends on the content
        // path, which is a new temporary one in each run.
        Assert.Contains("save found: none in " + Path.Combine(_root, "home", "Korin", "unnamed-"), log);
        Assert.Contains("save found: alpha", Run(Path.Combine(_root, "alpha")));
    }
}
