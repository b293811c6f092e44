using Engine.Content;
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Web;

namespace Korin;

/// <summary>
/// Brings the downloadable content up to the server's newest update version. <see cref="Init"/> checks
/// "version.manifest" and, when an update applies, fetches "project.manifest" and reports the plan (stage 0);
/// <see cref="Begin"/> then downloads the needed packages one at a time with resumption, checks each one's MD5,
/// unpacks it into the patch folder and advances the local version. Every outcome goes to the result callback
/// as (number, info, context). A package download cut for a network reason resumes by itself a few times,
/// after a growing pause; nothing else is retried except a redirect. Package downloads are limited by the
/// time without a received byte, the manifests by the time of the whole request.
/// </summary>
public class Updater : Component
{
    /// <summary>Most redirects followed for one package before the download counts as failed.</summary>
    public const int MaxRedirects = 10;
    /// <summary>Times a package download cut by the network resumes by itself before the failure is reported.</summary>
    public const int MaxResumes = 3;
    /// <summary>Pause before the first automatic resume, in seconds of unscaled time; it doubles each time.</summary>
    public const float ResumePauseSeconds = 1f;
    const string VersionManifestName = "version.manifest";
    const string ProjectManifestName = "project.manifest";
    const string CacheBustChars = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    public VersionInfo vi;
    public string remote_version = "";
    public string package_url = "";
    public string patch_dir = "";
    public string tmp_dir = "";
    public int default_request_timeout = 60;
    public int flag;
    public ulong total_download_size;
    public Action<string>? progress_info_callback;
    public Action<string, string>? version_update_callback;
    public Action<long, string, string>? error_callback;
    public WebRequest? curReq;
    public List<PROJECT_ASSET> assets_infos = new();

    int _generation;
    int _redirects;
    int _resumes;
    bool _resumePending;

    /// <summary>True while a request is on the wire or a resume waits; <see cref="Begin"/> is refused then.</summary>
    public bool IsBusy => _resumePending || (curReq != null && !curReq.isDone);

    /// <summary>Stores the callbacks and a copy of <paramref name="vi"/>, then checks the server's version manifest.</summary>
    public void Init(VersionInfo vi, Action<string>? cb, Action<string, string>? cb2, Action<long, string, string>? cb3)
    {
        RequireField(vi.local_version, nameof(vi.local_version));
        RequireField(vi.version_manifest_uri, nameof(vi.version_manifest_uri));
        RequireField(vi.project_manifest_uri, nameof(vi.project_manifest_uri));
        RequireField(vi.build_version, nameof(vi.build_version));
        DropRequest(); // a new check replaces whatever the previous run still had on the wire
        progress_info_callback = cb;
        version_update_callback = cb2;
        error_callback = cb3;
        this.vi = vi;
        StartRoutine(Request(vi.version_manifest_uri, new MemoryDownloadHandler(), OnVersionManifest));
    }

    public void Begin() => Begin2(false);

    /// <summary>Starts or continues the package downloads from package <see cref="flag"/>; the argument has no effect.</summary>
    public void Begin2(bool _)
    {
        if (IsBusy)
        {
            EngineLog.Warning("updater is busy with " + (curReq?.url ?? "a download that resumes") + "; Begin ignored");
            return;
        }
        _redirects = 0;
        _resumes = 0;
        if (CompareVersion(vi.local_version, remote_version) < 0) PackageLoop();
        else Report(0, "ok", "");
    }

    public void SetRequestTimeout(int t)
    {
        default_request_timeout = t;
        EngineLog.Info("updater web request timeout set to:" + t.ToString(CultureInfo.InvariantCulture) + " secs");
    }

    /// <summary>The packaged copy of "version.manifest", undecoded, or the empty text.</summary>
    public static string GetDefaultVersionString()
    {
        try
        {
            var rel = Path.Combine(ResourceUtils.AssetBundleFolder, ResourceUtils.AssetVersionFile);
            if (!ResourceUtils.IsStreamingAssetsExists(rel)) return "";
            var bytes = ResourceUtils.LoadFromStreamingAssets(rel);
            return bytes == null || bytes.Length == 0 ? "" : Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e)
        {
            EngineLog.Info("can't read packaged version manifest: " + e.Message);
            return "";
        }
    }

    /// <summary>Deletes the whole patch tree, every server's sub-folder included, and goes back to "patch".</summary>
    public void ClearPatchPath()
    {
        try
        {
            ResourceUtils.SetHotUpdateFolder("");
            var path = ResourceUtils.HotUpdatePath;
            if (Directory.Exists(path))
            {
                Directory.Delete(path, true);
                EngineLog.Info("clear patch path:" + path);
            }
        }
        catch (Exception)
        {
            EngineLog.Error("failed clear patch path:" + ResourceUtils.HotUpdatePath);
        }
    }

    /// <summary>-1 when <paramref name="one"/> is older than <paramref name="two"/>, 1 when newer, else 0; malformed text gives 0.</summary>
    internal static int CompareVersion(string? one, string? two)
    {
        try
        {
            if (one == null) throw new ArgumentNullException(nameof(one), "version text is absent");
            if (two == null) throw new ArgumentNullException(nameof(two), "version text is absent");
            var a = one.Split('.');
            var b = two.Split('.');
            int n = Math.Min(a.Length, b.Length);
            for (int i = 0; i < n; i++)
            {
                int x = int.Parse(a[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
                int y = int.Parse(b[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
                if (x != y) return x > y ? 1 : -1;
            }
            return a.Length < b.Length ? -1 : 0;
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentNullException)
        {
            EngineLog.Info(e.Message + " one:" + one + " two:" + two);
            return 0;
        }
    }

    protected override void OnDestroy()
    {
        progress_info_callback = null;
        version_update_callback = null;
        error_callback = null;
        DropRequest();
    }

    // ---- requests ----

    /// <param name="idleLimit">limit the time without a received byte instead of the whole request (packages)</param>
    IEnumerator Request(string url, DownloadHandler handler, Action<WebRequest, string> completion, bool idleLimit = false)
    {
        int generation = _generation;
        string full = AddCacheBusting(url);
        var req = new WebRequest(full, WebRequest.MethodGet, handler)
        {
            disposeDownloadHandler = true,
            certificateHandler = new CustomCertificateHandler(),
            timeout = idleLimit ? 0 : default_request_timeout,
            idleTimeout = idleLimit ? default_request_timeout : 0,
        };
        curReq = req;
        if (handler is DownloadHandlerFileEx fileHandler) fileHandler.SetWebRequest(req);
        var op = req.Send();
        while (!op.isDone) yield return null;
        if (generation != _generation)
        {
            req.Dispose(); // replaced by a newer Init or the component went away: nobody is told
            yield break;
        }
        if (req.isNetworkError || req.isHttpError) EngineLog.Info(req.error + " uri:" + full);
        try
        {
            completion(req, full);
        }
        finally
        {
            req.Dispose();
            if (curReq == req) curReq = null;
        }
    }

    void DropRequest()
    {
        _generation++;
        _resumePending = false;
        var r = curReq;
        curReq = null;
        r?.Dispose();
    }

    /// <summary>Appends "?xy=N" (or "&amp;xy=N" after an existing query) so no cache in between answers.</summary>
    internal static string AddCacheBusting(string url)
    {
        var rnd = Random.Shared;
        string bust = string.Concat(CacheBustChars[rnd.Next(CacheBustChars.Length)], CacheBustChars[rnd.Next(CacheBustChars.Length)])
            + "=" + rnd.Next(100, 9999).ToString(CultureInfo.InvariantCulture);
        int hash = url.IndexOf('#');
        string head = hash >= 0 ? url[..hash] : url, tail = hash >= 0 ? url[hash..] : "";
        return head + (head.Contains('?') ? "&" : "?") + bust + tail;
    }

    static long Code(WebRequest req) => req.responseCode != 0 ? req.responseCode : -1;

    void Report(long code, string info, string context) => error_callback?.Invoke(code, info, context);

    void Progress(string message) => progress_info_callback?.Invoke(message);

    // ---- version check and plan ----

    void OnVersionManifest(WebRequest req, string url)
    {
        if (req.isNetworkError || req.isHttpError)
        {
            Report(Code(req), req.error ?? "", VersionManifestName);
            return;
        }
        VERSION_MANIFEST m;
        try { m = UpdateManifests.ParseVersionManifest(req.downloadHandler?.text); }
        catch (ManifestParseException e)
        {
            EngineLog.Error(e.ToString());
            Report(-1, e.ToString(), VersionManifestName);
            return;
        }
        string patchDir = m.patchDir ?? "";
        if (!IsSafeSubFolder(patchDir))
        {
            // The name comes from the server; one that climbs out of the patch folder must never reach the disk.
            string text = "refused patchDir (must be a plain relative folder name inside the patch folder): " + patchDir;
            EngineLog.Error(text);
            Report(-1, text, VersionManifestName);
            return;
        }
        string remoteBuild = m.buildVersion ?? vi.build_version;
        EngineLog.Info(string.Format("local Version:{0} buildVersion:{1} patchDir:{2}", vi.local_version, vi.build_version, ResourceUtils.GetHotUpdateFolder()));
        EngineLog.Info(string.Format("remote Version:{0} buildVersion:{1} patchDir:{2}", m.version, remoteBuild, m.patchDir));
        try { Prepare(patchDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            string text = "can't prepare the update folders: " + e.Message;
            EngineLog.Error(text);
            Report(-1, text, VersionManifestName);
            return;
        }
        if (CompareVersion(vi.build_version, remoteBuild) < 0)
        {
            EngineLog.Info("local build_version < remote build_version. so skip download patch!");
        }
        else if (CompareVersion(vi.local_version, m.version) < 0)
        {
            StartRoutine(Request(vi.project_manifest_uri, new MemoryDownloadHandler(), OnProjectManifest));
            return;
        }
        else
        {
            EngineLog.Info("local update_version >= remote update_version. can skip download patch!");
        }
        remote_version = m.version ?? "";
        Progress(ProgressMessage.PlanMessage(0, 0));
    }

    void Prepare(string patchDir)
    {
        total_download_size = 0;
        flag = 0;
        remote_version = "";
        package_url = "";
        assets_infos = new List<PROJECT_ASSET>(); // a skipped check must not leave an older plan to Begin
        tmp_dir = Path.Combine(App.persistentDataPath, "tmp");
        if (!Directory.Exists(tmp_dir))
        {
            Directory.CreateDirectory(tmp_dir);
            EngineLog.Info("create tmp dir:" + tmp_dir);
        }
        ResourceUtils.SetHotUpdateFolder(patchDir);
        patch_dir = ResourceUtils.HotUpdatePath;
        if (!Directory.Exists(patch_dir))
        {
            Directory.CreateDirectory(patch_dir);
            EngineLog.Info("create patch dir:" + patch_dir);
        }
        else EngineLog.Info("use patch path:" + patch_dir);
    }

    void OnProjectManifest(WebRequest req, string url)
    {
        if (req.isNetworkError || req.isHttpError)
        {
            Report(Code(req), req.error ?? "", ProjectManifestName);
            return;
        }
        PROJECT_MANIFEST m;
        try { m = UpdateManifests.ParseProjectManifest(req.downloadHandler?.text); }
        catch (ManifestParseException e)
        {
            EngineLog.Error(e.ToString());
            Report(-1, e.ToString(), ProjectManifestName);
            return;
        }
        var needed = new List<PROJECT_ASSET>();
        ulong total = 0;
        foreach (var a in m.assets ?? new List<PROJECT_ASSET>())
        {
            if (a == null || CompareVersion(vi.local_version, a.ver) >= 0) continue;
            string? refusal = !IsSafeFileName(a.file) ? "refused package file name (must be a plain file name): " + a.file
                : a.size < 0 ? "refused package with a negative size: " + a.file : null;
            if (refusal != null)
            {
                EngineLog.Error(refusal);
                Report(-1, refusal, ProjectManifestName);
                return;
            }
            needed.Add(a);
            total += (ulong)a.size;
        }
        assets_infos = needed;
        package_url = m.packageUrl ?? "";
        total_download_size = total;
        remote_version = m.version ?? "";
        Progress(ProgressMessage.PlanMessage(needed.Count, total));
        EngineLog.Info(string.Format("pf=> need_download_assets_count:{0} remote_version:{1} packUrl:{2}", needed.Count, remote_version, package_url));
    }

    // ---- packages ----

    void PackageLoop()
    {
        if (flag >= assets_infos.Count)
        {
            Report(0, "ok", "");
            return;
        }
        var asset = assets_infos[flag];
        string url = !string.IsNullOrEmpty(asset.redirect_uri) ? asset.redirect_uri : package_url + asset.file;
        string tmp = Path.Combine(tmp_dir, asset.file!);
        var info = new FileInfo(tmp);
        if (info.Exists && info.Length >= asset.size)
        {
            EngineLog.Info("local_file existed,no need download! " + tmp);
            Install(null, url, asset, tmp);
            return;
        }
        StartRoutine(Request(url, new DownloadHandlerFileEx(tmp, progress_info_callback), (req, full) => Install(req, full, asset, tmp), idleLimit: true));
    }

    void Install(WebRequest? req, string requested, PROJECT_ASSET asset, string tmp)
    {
        if (req != null && (req.isNetworkError || req.isHttpError) && req.responseCode != 416)
        {
            var location = req.GetResponseHeader("Location");
            if ((req.responseCode == 301 || req.responseCode == 302) && !string.IsNullOrEmpty(location))
            {
                if (++_redirects > MaxRedirects)
                {
                    Report(req.responseCode, "too many redirects (more than " + MaxRedirects + ") for " + asset.file, requested);
                    return;
                }
                string target = ResolveLocation(requested, location);
                EngineLog.Info("http err:" + req.error + " uri redirect_to:" + target);
                asset.redirect_uri = target;
                PackageLoop();
                return;
            }
            if (req.result == WebRequest.Result.NetworkError && req.error != WebRequest.AbortedText && _resumes < MaxResumes)
            {
                float pause = ResumePauseSeconds * (1 << _resumes++);
                EngineLog.Warning($"download of {asset.file} cut ({req.error}); resuming in {pause} s, attempt {_resumes} of {MaxResumes}");
                StartRoutine(ResumeAfter(pause));
                return;
            }
            Report(Code(req), req.error ?? "", requested);
            return;
        }
        if (req != null) EngineLog.Info("downloaded file " + tmp);
        var digest = Digest(tmp);
        if (digest == null || !string.Equals(digest, asset.md5, StringComparison.Ordinal))
        {
            string text = "md5 check failed! delete tmp file:" + tmp;
            EngineLog.Error(text);
            TryDelete(tmp);
            Report(-2, text, tmp);
            return;
        }
        if (!Unpack(tmp, asset))
        {
            TryDelete(tmp);
            Report(-3, "can't unzip file! delete and retry download file:" + tmp, tmp);
            return;
        }
        flag++;
        _redirects = 0;
        _resumes = 0;
        string old = vi.local_version;
        version_update_callback?.Invoke(old, asset.ver ?? "");
        vi.local_version = asset.ver ?? "";
        PackageLoop();
    }

    IEnumerator ResumeAfter(float seconds)
    {
        int generation = _generation;
        _resumePending = true;
        float until = EngineTime.unscaledTime + seconds;
        while (EngineTime.unscaledTime < until)
        {
            yield return null;
            if (generation != _generation) yield break; // a new Init or the end of the component
        }
        _resumePending = false;
        PackageLoop();
    }

    /// <summary>A relative "Location" is taken against the URL that was requested.</summary>
    internal static string ResolveLocation(string requested, string location)
    {
        if (Uri.TryCreate(location, UriKind.Absolute, out var abs) && (abs.Scheme == Uri.UriSchemeHttp || abs.Scheme == Uri.UriSchemeHttps))
            return abs.AbsoluteUri;
        if (Uri.TryCreate(requested, UriKind.Absolute, out var baseUri) && Uri.TryCreate(baseUri, location, out var rel))
            return rel.AbsoluteUri;
        return location;
    }

    /// <summary>Upper-case hexadecimal MD5 of the file, or null when it cannot be read.</summary>
    internal static string? Digest(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
            var hex = Convert.ToHexString(MD5.HashData(fs));
            EngineLog.Info(path + " md5:" + hex);
            return hex;
        }
        catch (Exception e)
        {
            EngineLog.Error("can't calc file:" + path + " md5! exception:" + e.Message);
            return null;
        }
    }

    bool Unpack(string tmp, PROJECT_ASSET asset)
    {
        try
        {
            Progress(ProgressMessage.UnpackMessage(tmp, patch_dir, asset.size));
            PatchInstall.Install(App.persistentDataPath, tmp, Path.Combine(tmp_dir, "unzip"), patch_dir);
            EngineLog.Info("unzipFile fn:" + tmp + " to target:" + patch_dir + " ok!");
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("unzipFile err:" + e.Message + " fn:" + tmp + " to target:" + patch_dir);
            return false;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) { EngineLog.Error("can't delete " + path + ": " + e.Message); }
    }

    static void RequireField(string? value, string name)
    {
        if (value == null) throw new ArgumentException("VersionInfo." + name + " is missing", "vi");
    }

    /// <summary>Empty, or plain folder names joined by "/": nothing rooted, no "." or "..", no back-slash or drive.</summary>
    internal static bool IsSafeSubFolder(string sub) => sub.Length == 0 || PathPolicy.IsSubFolder(sub);

    /// <summary>A file name without any folder part that stays in the folder it is joined to.</summary>
    internal static bool IsSafeFileName(string? name) => PathPolicy.IsPlainName(name);
}
