using System.Security.Cryptography;
using Engine;
using Korin.DevServers;

namespace Korin.Player.Servers;

/// <summary>
/// The development servers of the built-in demo, inside the Player: the content server over the update built beside
/// the executable (<see cref="PatchFolderName"/>), the game server with its chat room and the bug-report inbox, on
/// free loopback ports. Their addresses reach the game through the environment variables its scripts read
/// (<see cref="UpdateVariable"/> and the others), set before the Lua machine starts. An address given on the
/// command line, or already in the environment, wins over the embedded server's, and a server nobody will ask is
/// not started.
/// </summary>
public sealed class EmbeddedServers : IDisposable
{
    public const string UpdateVariable = "KORIN_UPDATE_URL", ChatVariable = "KORIN_CHAT_URL",
        BugVariable = "KORIN_BUG_URL", BugKeyVariable = "KORIN_BUG_SIGN_KEY";

    /// <summary>The folder beside the executable that the build fills with the demo's next update.</summary>
    public const string PatchFolderName = "DevPatch";

    /// <summary>The record in the data folder of which built update the patch folder holds.</summary>
    public const string PatchStampFile = "dev-patch.id";

    public static string DefaultPatchDir => Path.Combine(AppContext.BaseDirectory, PatchFolderName);

    public DevServerSet? Servers { get; private set; }

    /// <summary>The addresses handed to the game (variable name to value).</summary>
    public IReadOnlyDictionary<string, string> Addresses => _addresses;
    readonly Dictionary<string, string> _addresses = new();

    EmbeddedServers() { }

    /// <summary>
    /// Starts what <paramref name="options"/> ask for and works out the game's addresses (<see cref="HandOver"/>
    /// sets them). A server that cannot start is logged as an error; the game then runs without it.
    /// </summary>
    public static EmbeddedServers Start(PlayerOptions options, string dataDir, string patchDir)
    {
        var e = new EmbeddedServers();
        string? update = options.UpdateUrl ?? ProcessEnvironment.Get(UpdateVariable);
        string? chat = options.ChatUrl ?? ProcessEnvironment.Get(ChatVariable);
        string? bug = options.BugUrl ?? ProcessEnvironment.Get(BugVariable);
        bool demo = options.ContentDir == null && options.GameDir == null && Directory.Exists(patchDir);
        if (!options.NoDevServers && (demo || options.ForceDevServers))
        {
            string? root = update == null && demo ? patchDir : null;
            bool game = chat == null || bug == null;
            if (root != null || game)
            {
                // A fresh key each run, handed to the game, unless the environment names one for both sides.
                string key = ProcessEnvironment.Get(BugKeyVariable) ?? Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
                if (root != null) ForgetOutdatedPatch(dataDir, root);
                try
                {
                    e.Servers = DevServerSet.Start(root, game, key, Path.Combine(dataDir, "dev-servers"), new LogWriter("dev content server: "));
                    if (game) e.Servers.Game!.Bugs.Received += r =>
                        EngineLog.Info($"dev bug inbox: report received over {r.Route}: {FirstLine(r.Content)}");
                    update ??= e.Servers.UpdateUrl;
                    chat ??= e.Servers.ChatUrl;
                    bug ??= e.Servers.BugUrl;
                    if (game) e._addresses[BugKeyVariable] = key;
                    EngineLog.Info("dev servers: " + string.Join(", ", new[]
                    {
                        e.Servers.UpdateUrl is string u ? "updates " + u : null,
                        e.Servers.ChatUrl is string c ? "chat " + c : null,
                        e.Servers.BugUrl is string b ? $"bug reports {b} (page {e.Servers.BugPageUrl})" : null,
                    }.Where(s => s != null)) + " (--no-dev-servers turns them off)");
                }
                catch (Exception x) when (x is IOException or InvalidOperationException or UnauthorizedAccessException)
                {
                    EngineLog.Error("dev servers could not start: " + x.Message);
                }
            }
        }
        if (update != null) e._addresses[UpdateVariable] = update;
        if (chat != null) e._addresses[ChatVariable] = chat;
        if (bug != null) e._addresses[BugVariable] = bug;
        return e;
    }

    /// <summary>Sets the address variables for this process, before the game's scripts read them.</summary>
    public void HandOver()
    {
        foreach (var (name, value) in _addresses) ProcessEnvironment.Set(name, value);
        // The addresses only: the signing key stays out of the log.
        var shown = _addresses.Where(a => a.Key != BugKeyVariable).Select(a => a.Key + "=" + a.Value).ToList();
        if (shown.Count > 0) EngineLog.Info("server addresses for the game: " + string.Join(" ", shown));
    }

    /// <summary>
    /// A patch installed from an earlier build of the demo would hide the content built since; when the record says
    /// the data folder's patch came from another build, the patch goes, so this build's update is shown again.
    /// Otherwise the installed patch stays, and a second start shows the update already applied.
    /// </summary>
    static void ForgetOutdatedPatch(string dataDir, string patchDir)
    {
        var manifest = Path.Combine(patchDir, "project.manifest");
        if (!File.Exists(manifest)) return;
        string id = Convert.ToHexString(MD5.HashData(File.ReadAllBytes(manifest)));
        var stamp = Path.Combine(dataDir, PatchStampFile);
        try
        {
            if (File.Exists(stamp) && File.ReadAllText(stamp).Trim() != id)
            {
                EngineLog.Info("dev servers: the demo was rebuilt since its update was installed; removing the old patch so the new update is shown");
                foreach (var dir in new[] { "patch", "tmp" })
                    if (Directory.Exists(Path.Combine(dataDir, dir))) Directory.Delete(Path.Combine(dataDir, dir), true);
                File.Delete(Path.Combine(dataDir, ResourceUtils.PatchRecordFile));
            }
            var aside = stamp + ".new";
            File.WriteAllText(aside, id + "\n");
            File.Move(aside, stamp, overwrite: true);
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("dev servers: could not check the installed patch: " + x.Message);
        }
    }

    static string FirstLine(string text)
    {
        int n = text.IndexOf('\n');
        return n < 0 ? text : text[..n];
    }

    public void Dispose()
    {
        if (Servers == null) return;
        Servers.Dispose();
        Servers = null;
        EngineLog.Info("dev servers stopped");
    }

    /// <summary>Request log lines of the servers, into the engine log (any thread may log).</summary>
    sealed class LogWriter(string prefix) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string? value) => EngineLog.Info(prefix + value);
    }
}
