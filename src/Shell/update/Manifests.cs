using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korin;

/// <summary>What the scripts hand the updater: where the installed content stands and where the server's manifests are.</summary>
public struct VersionInfo
{
    public string local_version;
    public string version_manifest_uri;
    public string project_manifest_uri;
    public string build_version;

    public VersionInfo(string local_version, string version_manifest_uri, string project_manifest_uri, string build_version)
    {
        this.local_version = local_version;
        this.version_manifest_uri = version_manifest_uri;
        this.project_manifest_uri = project_manifest_uri;
        this.build_version = build_version;
    }
}

/// <summary>"version.manifest": the newest update version on the server.</summary>
public class VERSION_MANIFEST
{
    public string? version;
    public string? patchDir;
    public string? buildVersion;
}

/// <summary>"project.manifest": the packages that lead to the newest version, in the order they are applied.</summary>
public class PROJECT_MANIFEST
{
    public List<PROJECT_ASSET>? assets;
    public string? packageUrl;
    public string? remoteManifestUrl;
    public string? remoteVersionUrl;
    public string? gitVersion;
    public string? version;
}

/// <summary>One update package (a zip archive) of "project.manifest".</summary>
public class PROJECT_ASSET
{
    public string? file;
    public bool compressed;
    /// <summary>32 upper-case hexadecimal digits; compared as exact text.</summary>
    public string? md5;
    public int size;
    public string? ver;
    public string? redirect_uri;
}

/// <summary>The parse error of a manifest, with the parser's description.</summary>
public sealed class ManifestParseException : Exception
{
    public ManifestParseException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Reading and writing of the two manifests: keys in any letter case, unknown keys ignored, missing keys left empty.</summary>
public static class UpdateManifests
{
    static readonly JsonSerializerOptions _readOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        AllowTrailingCommas = false,
    };

    static readonly JsonSerializerOptions _writeOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static VERSION_MANIFEST ParseVersionManifest(string? text) => Parse<VERSION_MANIFEST>(text, ResourceUtils.AssetVersionFile);

    public static PROJECT_MANIFEST ParseProjectManifest(string? text) => Parse<PROJECT_MANIFEST>(text, "project.manifest");

    public static string Write(VERSION_MANIFEST m) => JsonSerializer.Serialize(m, _writeOptions);
    public static string Write(PROJECT_MANIFEST m) => JsonSerializer.Serialize(m, _writeOptions);

    static T Parse<T>(string? text, string what) where T : class
    {
        if (string.IsNullOrEmpty(text)) throw new ManifestParseException(what + " is empty");
        if (text[0] == '\uFEFF') text = text[1..];
        T? value;
        try { value = JsonSerializer.Deserialize<T>(text, _readOptions); }
        catch (JsonException e) { throw new ManifestParseException(what + " is not valid: " + e.Message, e); }
        return value ?? throw new ManifestParseException(what + " is not valid: the text is null, not an object");
    }
}

/// <summary>The JSON progress messages {"t": stage, "i": {...}} with which the hot update reports to the scripts.</summary>
public static class ProgressMessage
{
    public const int Plan = 0;
    public const int Download = 1;
    public const int Unpack = 2;

    public static string PlanMessage(int count, ulong size) => Build(Plan, w =>
    {
        w.WriteNumber("count", count);
        w.WriteNumber("size", size);
    });

    public static string DownloadMessage(string fn, ulong size, int progress, float speed) => Build(Download, w =>
    {
        w.WriteString("fn", fn);
        w.WriteNumber("size", size);
        w.WriteNumber("progress", progress);
        w.WriteNumber("speed", speed);
    });

    public static string UnpackMessage(string pkg, string tgt, long size) => Build(Unpack, w =>
    {
        w.WriteString("pkg", pkg);
        w.WriteString("tgt", tgt);
        w.WriteNumber("size", size);
    });

    static string Build(int stage, Action<Utf8JsonWriter> payload)
    {
        var buf = new MemoryStream();
        using (var w = new Utf8JsonWriter(buf, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("t", stage);
            w.WriteStartObject("i");
            payload(w);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buf.GetBuffer(), 0, (int)buf.Length);
    }
}
